using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Rig;

/// <summary>The headset's hand controller on the desktop, where the mouse turns the head and the controller aims where the head looks.</summary>
public sealed class HeadsetControllerTests : ServiceTest
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(240, 0)]
    [InlineData(-200, 90)]
    [InlineData(120, -150)]
    public void The_controller_and_its_beam_point_along_the_ray_that_presses_wherever_the_head_turns(int dx, int dy)
    {
        using var host = new HeadlessHost(Build.Scenes, 1f / 60f, firstScene: PicoVRTrainingScene.Name);
        host.RunSeconds(1.3f);
        host.MoveMouse(Input.MousePosition + new Vector2(dx, dy));
        // The aim point follows the head at the end of the frame, the ray a frame later.
        host.RunFrames(3);

        var stereo = GameObject.Find("Stereo Rig")!.GetComponent<StereoRig>()!;
        var hand = stereo.player!.RightHand!.Transform;
        var pressesAlong = Vector3.Normalize(stereo.aimPoint!.Position - hand.Position);
        var head = stereo.player.head!.Transform;
        Assert.True(Vector3.Dot(head.Forward, Vector3.Normalize(stereo.aimPoint.Position - head.Position)) > 0.9999f, "The aim point is not where the head looks.");
        Assert.True(stereo.handRay!.rayBeam!.GameObject.ActiveInHierarchy);
        Assert.True(Vector3.Dot(stereo.handRay.rayBeam.Forward, pressesAlong) > 0.9999f, $"The beam shows {stereo.handRay.rayBeam.Forward}, the ray presses along {pressesAlong}.");
        Assert.True(Vector3.Dot(hand.Forward, pressesAlong) > 0.9999f, "The controller does not point along its ray.");
    }
}
