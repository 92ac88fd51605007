using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Rig;

/// <summary>The viewer's training scene with the head on mouse-look instead of the tracker, switched by its key.</summary>
public sealed class ViewerMouseLookTests : ServiceTest
{
    private readonly HeadlessHost host;

    public ViewerMouseLookTests()
    {
        GlobalVariables.UseCardboard = true;
        host = new HeadlessHost(Build.Scenes, 1f / 60f, firstScene: VRTrainingScene.Name);
        host.RunSeconds(1.3f);
    }

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    private static StereoRig Stereo => GameObject.Find("Stereo Rig")!.GetComponent<StereoRig>()!;

    private static Transform Head => Stereo.player!.head!.Transform;

    private static float Yaw => MathF.Atan2(Head.Forward.X, Head.Forward.Z) * 180f / MathF.PI;

    private void Turn(float pixels)
    {
        host.MoveMouse(Input.MousePosition + new Vector2(pixels, 0));
        host.RunFrame();
    }

    [Fact]
    public void The_key_hands_the_head_to_a_smoothed_mouse_look_that_turns_as_far_and_back_to_the_tracker()
    {
        Assert.True(Input.CursorLocked);
        Turn(100);
        var tracked = 100 * HeadTracker.DegreesPerPixel;
        Assert.Equal(tracked, Yaw, 0.01f);

        host.Tap(StereoRig.MouseLookKey);
        Assert.True(Stereo.MouseLookChosen);
        Assert.True(LogLines.Contains("StereoRig.ChooseMouseLook: mouse-look"));
        // Taken over where the head faced: no jump on the switch.
        Assert.Equal(tracked, Yaw, 0.01f);

        // The same hand motion: part of the turn at once, the rest eased in over the next frames, the same turn in all.
        Turn(100);
        Assert.InRange(Yaw - tracked, 1f, 0.5f * tracked);
        host.RunSeconds(1);
        Assert.Equal(2 * tracked, Yaw, 0.05f);
        // The gaze ray goes where mouse-look turned the head.
        Assert.Equal(Head.Forward, Stereo.player!.headRaycast!.rayOrigin!.Forward);

        host.Tap(StereoRig.MouseLookKey);
        Assert.False(Stereo.MouseLookChosen);
        Assert.True(Quaternion.Dot(HeadTracker.CenterEyeRotation, Head.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void Escape_frees_the_mouse_under_mouse_look_too_and_a_click_takes_it_back_into_mouse_look()
    {
        host.Tap(StereoRig.MouseLookKey);
        host.Tap(Key.Escape);
        host.RunFrames(2);
        Assert.False(Input.CursorLocked);
        Assert.True(Input.CursorVisible);
        var before = Yaw;
        Turn(200);
        host.RunSeconds(0.5f);
        Assert.Equal(before, Yaw, 0.01f);

        host.Click(new Vector2(640, 360));
        host.RunFrames(2);
        Assert.True(Input.CursorLocked);
        Assert.True(Stereo.mouseLook!.mouseLookActive);
        Turn(100);
        host.RunSeconds(1);
        Assert.Equal(before + 100 * HeadTracker.DegreesPerPixel, Yaw, 0.05f);
    }
}
