using System.Numerics;

namespace Tarvolen.Engine.Tests.XR;

/// <summary>The scripted mouse turns the head the way the window's mouse does: right looks right, down looks down.</summary>
public sealed class HeadMotionTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(100f, 0f, 1f, 0f)]
    [InlineData(-100f, 0f, -1f, 0f)]
    [InlineData(0f, 100f, 0f, -1f)]
    [InlineData(0f, -100f, 0f, 1f)]
    public void A_locked_mouse_moved_on_the_screen_turns_the_head_that_way(float dx, float dy, float sideways, float upwards)
    {
        // Brought to the middle while free, so only the motion below turns the head.
        host.MoveMouse(new Vector2(640, 360));
        host.RunFrame();
        Tarvolen.Engine.Input.CursorLocked = true;
        host.RunFrame();
        var before = Vector3.Transform(Vector3.UnitZ, HeadTracker.CenterEyeRotation);

        host.MoveMouse(new Vector2(640 + dx, 360 + dy));
        host.RunFrame();
        var after = Vector3.Transform(Vector3.UnitZ, HeadTracker.CenterEyeRotation);
        Assert.Equal(MathF.Sign(sideways), MathF.Sign(MathF.Round(after.X - before.X, 3)));
        Assert.Equal(MathF.Sign(upwards), MathF.Sign(MathF.Round(after.Y - before.Y, 3)));
    }
}
