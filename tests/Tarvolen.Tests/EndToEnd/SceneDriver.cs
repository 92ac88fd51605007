using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Server;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>Plays the training scene as a person would: clicks on controls and on balls where the screen shows them.</summary>
internal static class SceneDriver
{
    public static readonly TimeSpan RealLimit = TimeSpan.FromSeconds(20);

    /// <summary>The real service on a loopback port, its database in <paramref name="folder"/>, with cheap password hashing.</summary>
    public static async Task<EmbeddedService> StartServiceAsync(string folder)
    {
        var service = await EmbeddedService.StartAsync(new ServerOptions { DataFolder = folder, PasswordIterations = 1000 });
        GameContext.Current.SignIn.Service.BaseAddress = service.Address.ToString();
        return service;
    }

    /// <summary>Opens "2D_Tarvolen" and waits until the rig's cover has faded away, so clicks reach the menu.</summary>
    public static HeadlessHost OpenTrainingScene(int? seed = null)
    {
        var host = new HeadlessHost(Build.Scenes, 1f / 60f, firstScene: TrainingScene2D.Name, seed: seed);
        host.RunSeconds(1.3f);
        return host;
    }

    public static TrainingSceneController Controller => TrainingSceneController.Instance
        ?? throw new InvalidOperationException("The training scene has no live controller.");

    /// <summary>A left click in the middle of a control, where the last layout put it on the screen.</summary>
    public static void Click(HeadlessHost host, Component control)
    {
        // A control shown by the last click has its place only from the next layout on.
        host.RunFrame();
        var rect = control.Rect().CanvasRect;
        Assert.True(control.GameObject.ActiveInHierarchy, $"'{control.GameObject.Name}' is not shown, so it cannot be clicked.");
        host.Click(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2) * Canvas.ScreenScale);
    }

    public static Button ButtonNamed(GameObject under, string name) =>
        under.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.GameObject.Name == name)
        ?? throw new InvalidOperationException($"No button '{name}' under '{under.Name}'.");

    /// <summary>Clicks every target ball of the round where the camera shows it; one partly behind another where it shows.</summary>
    public static void ClickTargets(HeadlessHost host)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("The scene has no main camera.");
        foreach (var ball in Controller.orbs.Select(o => o.GetComponent<TrackerOrb>()!).Where(o => o.isTargetObject).ToList())
        {
            var centre = camera.WorldToScreenPoint(ball.Transform.Position);
            Assert.True(centre.Z > 0 && centre.X is > 0 and < 1280 && centre.Y is > 0 and < 720, $"Ball {ball.id} is off the screen at {centre}.");
            var edge = camera.WorldToScreenPoint(ball.Transform.Position + camera.Transform.Right * ball.GetComponent<SphereCollider>()!.WorldRadius);
            var radius = MathF.Abs(edge.X - centre.X);
            var shows = Offsets.Select(o => new Vector2(centre.X, centre.Y) + o * radius).Cast<Vector2?>()
                .FirstOrDefault(p => Engine.Physics.Raycast(camera.ScreenPointToRay(p!.Value), out var hit, camera.FarClip, Layers.DefaultRaycastLayers)
                    && hit.GameObject == ball.GameObject);
            Assert.True(shows.HasValue, $"Ball {ball.id} is hidden behind other balls.");
            host.Click(shows.Value);
            Assert.True(ball.selected, $"The click at {shows.Value} did not select ball {ball.id}.");
        }
    }

    /// <summary>
    /// Plays the Speed test the controller has started to its last trial, going on from the break halfway: in each
    /// trial's selection, every target when <paramref name="findsAll"/> says so for the speed the balls showed, else
    /// all but one and another ball.
    /// </summary>
    public static void PlaySpeedTest(HeadlessHost host, Func<double, bool> findsAll)
    {
        var controller = Controller;
        var procedure = controller.SpeedProcedure ?? throw new InvalidOperationException("No Speed test has started.");
        while (!procedure.IsDone)
        {
            host.RunUntil(() => controller.gamePhase == GamePhase.Selection || controller.speedTestBreakPanel is { ActiveSelf: true }, 60);
            if (controller.gamePhase != GamePhase.Selection)
            {
                controller.ContinueSpeedTest();
                continue;
            }

            PickRound(host, findsAll(controller.Measurement.RoundTrials[^1].AngularSpeedDegPerSecond));
        }
    }

    /// <summary>Picks every target of the round, or all but one and another ball, and waits for the verdict to pass.</summary>
    public static void PickRound(HeadlessHost host, bool allTargets)
    {
        var controller = Controller;
        var balls = controller.orbs.Select(o => o.GetComponent<TrackerOrb>()!).ToList();
        var targets = balls.Where(b => b.isTargetObject).ToList();
        var picks = allTargets ? targets : [.. targets.Skip(1), .. balls.Where(b => !b.isTargetObject).Take(1)];
        foreach (var ball in picks)
        {
            ball.OnClickEvent();
        }

        host.RunUntil(() => controller.gamePhase != GamePhase.Result, 10);
    }

    private static readonly Vector2[] Offsets =
        [new(0, 0), new(0.6f, 0), new(-0.6f, 0), new(0, 0.6f), new(0, -0.6f), new(0.5f, 0.5f), new(-0.5f, 0.5f), new(0.5f, -0.5f), new(-0.5f, -0.5f)];
}
