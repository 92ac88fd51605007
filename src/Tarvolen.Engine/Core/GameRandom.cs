using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>The current loop's random generator, the one the game draws from; tests seed it so rounds repeat exactly.</summary>
public static class GameRandom
{
    private static Random Generator => GameLoop.Current.Random;

    /// <summary>Starts the generator again from <paramref name="seed"/>, so every draw after it repeats from run to run.</summary>
    public static void Seed(int seed) => GameLoop.Current.Random = new Random(seed);

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; the minimum when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Generator.Next(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)Generator.NextDouble();

    /// <summary>A uniformly distributed point inside the unit sphere.</summary>
    public static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(
                (float)(Generator.NextDouble() * 2 - 1),
                (float)(Generator.NextDouble() * 2 - 1),
                (float)(Generator.NextDouble() * 2 - 1));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    /// <summary>A float from 0 (included) to 1 (excluded).</summary>
    public static float Value => (float)Generator.NextDouble();
}
