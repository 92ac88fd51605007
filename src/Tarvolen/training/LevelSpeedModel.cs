using System.Numerics;

namespace Tarvolen;

/// <summary>
/// What angular speed a level's balls will show before they move: one ball at a time under the same pull, push,
/// drag and wall as the round's balls, stepped like the physics, seen from the camera. Balls bouncing off each
/// other are left out; they change the mean little. Its own seeded generator keeps the game's draws untouched, so
/// asking never changes a round's paths.
/// </summary>
public static class LevelSpeedModel
{
    private const float Step = 0.02f;
    private const float FramesPerStep = Step * 60f;
    private const int Balls = 12;

    /// <summary>
    /// The mean angular speed in the scene's degrees per second over <paramref name="seconds"/> of movement, with
    /// the camera <paramref name="cameraDistance"/> units from the wander sphere's centre, looking at it.
    /// </summary>
    public static double SceneDegreesPerSecond(float force, float seconds, float cameraDistance,
        float wanderRadius = 20f, float boundsRadius = 22f, float ballRadius = BallTemplate.Diameter / 2)
    {
        if (!(force > 0) || !(seconds > 0) || !(cameraDistance > boundsRadius))
        {
            return 0;
        }

        var random = new Random(20251223);
        var steps = (int)MathF.Ceiling(seconds / Step);
        var rampSteps = (int)MathF.Ceiling(BallTemplate.RampUpTime / Step);
        var wall = boundsRadius - ballRadius;
        var camera = new Vector3(0, 0, -cameraDistance);
        double angle = 0;
        for (var b = 0; b < Balls; b++)
        {
            var position = InSphere(random, wanderRadius);
            var target = InSphere(random, wanderRadius);
            var velocity = Vector3.Zero;
            var seen = Vector3.Normalize(position - camera);
            for (var i = 0; i < steps; i++)
            {
                var pull = (target - position) * force * Step;
                if (i < rampSteps)
                {
                    // The starting push is per frame and not scaled by the frame time, at a 60 Hz frame.
                    pull += (target - position) * (force / 120f) * (1f - (i + 1f) / rampSteps) * FramesPerStep;
                }

                velocity += pull * Step;
                velocity *= MathF.Max(0f, 1f - BallTemplate.Drag * Step);
                position += velocity * Step;
                var radial = position.Length();
                if (radial > wall)
                {
                    var normal = position / radial;
                    var outward = Vector3.Dot(velocity, normal);
                    if (outward > 0)
                    {
                        velocity -= (1 + BallTemplate.Bounciness) * outward * normal;
                    }

                    position = normal * wall;
                }

                if ((target - position).Length() < 3)
                {
                    target = InSphere(random, wanderRadius);
                }

                var next = Vector3.Normalize(position - camera);
                angle += MathF.Atan2(Vector3.Cross(seen, next).Length(), Vector3.Dot(seen, next));
                seen = next;
            }
        }

        return angle / (Balls * steps * Step) * 180 / Math.PI;
    }

    private static Vector3 InSphere(Random random, float radius)
    {
        while (true)
        {
            var p = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            if (p.LengthSquared() <= 1)
            {
                return p * radius;
            }
        }
    }
}
