using System.Globalization;
using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Training;

/// <summary>A round's crowding on scripted paths: two balls one unit across, 20 units from the camera, seen frame by frame.</summary>
public sealed class BallAnglesTests : ServiceTest
{
    private const float Distance = 20;
    private const int FramesPerLeg = 50;

    private readonly HeadlessHost host = new(0.02f);
    private readonly Camera camera;

    public BallAnglesTests()
    {
        var eye = new GameObject("Main Camera");
        camera = eye.AddComponent<Camera>();
    }

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    /// <summary>A place on the sphere round the camera: <paramref name="across"/> degrees to the side, <paramref name="up"/> degrees up.</summary>
    private static Vector3 At(double across, double up)
    {
        var (a, u) = (across * Math.PI / 180, up * Math.PI / 180);
        return new Vector3((float)(Math.Cos(u) * Math.Sin(a)), (float)Math.Sin(u), (float)(Math.Cos(u) * Math.Cos(a))) * Distance;
    }

    /// <summary>Where a path of waypoints (degrees to the side, joined by straight legs) stands at <paramref name="frame"/>.</summary>
    private static double Along(double[] path, int frame)
    {
        if (path.Length == 1)
        {
            return path[0];
        }

        var leg = Math.Min(frame / FramesPerLeg, path.Length - 2);
        var share = (frame - leg * FramesPerLeg) / (double)FramesPerLeg;
        return path[leg] + (path[leg + 1] - path[leg]) * share;
    }

    private static double[] Path(string waypoints) => [.. waypoints.Split(' ').Select(w => double.Parse(w, CultureInfo.InvariantCulture))];

    [Theory]
    // Crossing one another, 1 degree apart up and down: one encounter.
    [InlineData("-10 10", "10 -10", 1.0, 1)]
    // Meeting and staying side by side for a whole leg: still one.
    [InlineData("-10 0 0", "10 0 0", 1.0, 1)]
    // Passing a ball that stands still, and back again: two.
    [InlineData("-10 10 -10", "0", 1.0, 2)]
    // Crossing 5 degrees apart, clear of each other's diameter: none.
    [InlineData("-10 10", "10 -10", 5.0, 0)]
    public void Each_time_two_balls_come_within_a_diameter_counts_once_and_the_nearest_they_come_is_kept(
        string firstPath, string secondPath, double secondUp, int encounters)
    {
        var (first, second) = (Path(firstPath), Path(secondPath));
        var balls = new[] { Ball(At(first[0], 0)), Ball(At(second[0], secondUp)) };
        var angles = new BallAngles();
        angles.Begin(camera.Transform, camera, balls, DegreesBasis.Nominal);
        var frames = FramesPerLeg * (Math.Max(first.Length, second.Length) - 1);
        for (var frame = 1; frame <= frames; frame++)
        {
            balls[0].Transform.Position = At(Along(first, frame), 0);
            balls[1].Transform.Position = At(Along(second, frame), secondUp);
            angles.Sample();
        }

        var figures = angles.Finish(frames * 0.02);

        Assert.Equal(encounters, figures.CloseEncounters);
        // Both balls pass the middle in the same frame, one straight above the other.
        Assert.Equal(secondUp, figures.MinSpacingDegrees!.Value, 4);
        // Every end of a diameter across the line of sight is as far from the camera: 2 atan(r / d) throughout.
        Assert.Equal(2 * Math.Atan(0.5 / Distance) * 180 / Math.PI, figures.BallSizeDegrees, 4);
    }

    [Fact]
    public void A_single_ball_has_no_spacing_and_one_behind_the_camera_is_in_no_pair_on_the_screen()
    {
        var angles = new BallAngles();
        angles.Begin(camera.Transform, camera, [Ball(At(0, 0))], DegreesBasis.Nominal);
        angles.Sample();
        Assert.Equal((null, 0), (angles.Finish(0.02).MinSpacingDegrees, angles.Finish(0.02).CloseEncounters));

        // Two balls half a degree apart in front; a third straight behind, whose pinhole image would fall between them.
        var calibrated = DegreesBasis.For(camera.FieldOfView, Camera.ScreenSize.Y, new ScreenCalibration { PixelsPerMm = 4, ViewingDistanceCm = 60 }, stereo: false);
        angles.Begin(camera.Transform, camera, [Ball(At(0, 0)), Ball(At(0.5, 0)), Ball(At(180, 0.25))], calibrated);
        angles.Sample();
        Assert.Equal(1, angles.Finish(0.02).CloseEncounters);
    }

    private static TrackerOrb Ball(Vector3 at)
    {
        var ball = new GameObject("ball");
        ball.Transform.Position = at;
        return ball.AddComponent<TrackerOrb>();
    }
}
