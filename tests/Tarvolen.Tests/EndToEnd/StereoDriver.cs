using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>Plays a stereo scene as a person in a viewer or headset would: turns the head with the mouse and presses.</summary>
internal static class StereoDriver
{
    private static MyPlayerController Rig => GameLoop.Current.Objects.Select(o => o.GetComponent<MyPlayerController>()).First(c => c is not null)!;

    /// <summary>What points: the head, or on an Oculus Go the hand, which the mouse turns as it turns the head.</summary>
    private static Transform Pointer =>
        GlobalFunctions.GetCurrentPlatformType() == PlatformType.OculusGo ? Rig.RightHand!.Transform : Rig.head!.Transform;

    /// <summary>Turns the head (or the hand) with mouse motion until it points at <paramref name="point"/>.</summary>
    public static void LookAt(HeadlessHost host, Vector3 point)
    {
        Assert.True(Input.CursorLocked, "The mouse is not locked, so it does not turn the head.");
        for (var i = 0; i < 6; i++)
        {
            var head = Pointer;
            var (yaw, pitch) = Angles(head.Forward);
            var (wantYaw, wantPitch) = Angles(point - head.Position);
            var dYaw = wantYaw - yaw;
            var dPitch = wantPitch - pitch;
            if (MathF.Abs(dYaw) < 0.05f && MathF.Abs(dPitch) < 0.05f)
            {
                break;
            }

            host.MoveMouse(Input.MousePosition + new Vector2(dYaw, dPitch) / HeadTracker.DegreesPerPixel);
            host.RunFrame();
        }

        // The hand controller's aim point follows the head one frame behind.
        host.RunFrames(2);
        var forward = Pointer.Forward;
        var want = Vector3.Normalize(point - Pointer.Position);
        Assert.True(Vector3.Dot(forward, want) > 0.9999f, $"The head did not turn to {point}.");
    }

    private static (float Yaw, float Pitch) Angles(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        return (MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, -MathF.Asin(d.Y) * 180f / MathF.PI);
    }

    /// <summary>Looks at the middle of a control on its world canvas and presses the given button for a frame.</summary>
    public static void Click(HeadlessHost host, Component control, MouseButton button = MouseButton.Left)
    {
        host.RunFrame();
        Assert.True(control.GameObject.ActiveInHierarchy, $"'{control.GameObject.Name}' is not shown, so it cannot be pressed.");
        var rect = control.Rect();
        Assert.Equal(RenderMode.WorldSpace, rect.Canvas!.RenderMode);
        LookAt(host, rect.Canvas.CanvasToWorld(rect.CanvasRect.Center));
        Press(host, button);
    }

    /// <summary>
    /// Turns to every target ball of the round and presses on it. A ball partly hidden behind another is aimed at
    /// where it shows, as a player would lean the look past the one in front; a press is made only once the rays aim
    /// at the target, so no other ball is picked by mistake.
    /// </summary>
    public static void ClickTargets(HeadlessHost host, MouseButton button = MouseButton.Left)
    {
        foreach (var ball in SceneDriver.Controller.orbs.Select(o => o.GetComponent<TrackerOrb>()!).Where(o => o.isTargetObject).ToList())
        {
            var aimable = ball.GetComponent<Aimable>()!;
            var radius = ball.GetComponent<SphereCollider>()!.WorldRadius;
            var aimed = false;
            foreach (var offset in AimOffsets)
            {
                var toBall = Vector3.Normalize(ball.Transform.Position - Pointer.Position);
                var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, toBall));
                var up = Vector3.Cross(toBall, right);
                LookAt(host, ball.Transform.Position + (right * offset.X + up * offset.Y) * radius);
                if (AimedAtOnly(aimable))
                {
                    aimed = true;
                    break;
                }
            }

            Assert.True(aimed, $"Ball {ball.id} is hidden behind other balls from every side tried.");
            Press(host, button);
            Assert.True(ball.selected, $"Pressing while looking at ball {ball.id} did not select it.");
        }
    }

    private static readonly Vector2[] AimOffsets =
        [new(0, 0), new(0.6f, 0), new(-0.6f, 0), new(0, 0.6f), new(0, -0.6f), new(0.5f, 0.5f), new(-0.5f, 0.5f), new(0.5f, -0.5f), new(-0.5f, -0.5f)];

    private static bool AimedAtOnly(Aimable target)
    {
        var rays = Rig.Transform.Root.GameObject.GetComponentsInChildren<PointingRay>().Where(r => r.Enabled && r.GameObject.ActiveInHierarchy).ToList();
        return rays.Any(r => r.currAimedObj == target) && rays.All(r => r.currAimedObj is null || r.currAimedObj == target);
    }

    /// <summary>A press and release, then a pause, so two presses never count as the recentering double release.</summary>
    private static void Press(HeadlessHost host, MouseButton button)
    {
        host.Press(button);
        host.RunFrame();
        host.Release(button);
        host.RunFrame();
        host.RunSeconds(0.3f);
    }
}
