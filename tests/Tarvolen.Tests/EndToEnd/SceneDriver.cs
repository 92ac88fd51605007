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
        ServiceSettings.BaseAddress = service.Address.ToString();
        return service;
    }

    /// <summary>Opens "2D_Tarvolen" and waits until the rig's cover has faded away, so clicks reach the menu.</summary>
    public static HeadlessHost OpenTrainingScene()
    {
        var host = new HeadlessHost(Build.Scenes, 1f / 60f, firstScene: TrainingScene2D.Name);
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

    /// <summary>Clicks every target ball of the round where the camera shows it.</summary>
    public static void ClickTargets(HeadlessHost host)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("The scene has no main camera.");
        foreach (var ball in Controller.orbs.Select(o => o.GetComponent<TrackerOrb>()!).Where(o => o.isTargetObject).ToList())
        {
            var screen = camera.WorldToScreenPoint(ball.Transform.Position);
            Assert.True(screen.Z > 0 && screen.X is > 0 and < 1280 && screen.Y is > 0 and < 720, $"Ball {ball.id} is off the screen at {screen}.");
            host.Click(new Vector2(screen.X, screen.Y));
            Assert.True(ball.selected, $"The click at {screen} did not select ball {ball.id}.");
        }
    }
}
