namespace Tarvolen;

/// <summary>The settings of one level. Tables address levels from 0; players see index + 1.</summary>
[Serializable]
public sealed class TarvolenLevel
{
    public int numberOfBalls;
    public float speedOfBalls;
    public int timeInSeconds;

    public TarvolenLevel()
    {
    }

    public TarvolenLevel(int numberOfBalls, float speedOfBalls, int timeInSeconds)
    {
        this.numberOfBalls = numberOfBalls;
        this.speedOfBalls = speedOfBalls;
        this.timeInSeconds = timeInSeconds;
    }

    public override string ToString() => $"{numberOfBalls} balls, speed {speedOfBalls}, {timeInSeconds} s";
}
