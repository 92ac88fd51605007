using Tarvolen.Engine;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>Opens the start menu as built and works its sign-in panel and menus as a person would.</summary>
internal static class MenuDriver
{
    /// <summary>Opens <see cref="StartMenuScene2D"/> and waits until its sign-in check has settled the panel.</summary>
    public static HeadlessHost OpenStartMenu(IReadOnlyList<SceneDefinition>? build = null)
    {
        var host = new HeadlessHost(build ?? Build.Scenes, 1f / 60f, firstScene: StartMenuScene2D.Name);
        host.RunFrame();
        WaitForCheck(host);
        // The rig's cover fades away over a second; clicks reach the menu once it has.
        host.RunSeconds(1.1f);
        return host;
    }

    public static LoginPanelController Login => GameObject.Find("Login Controller")?.GetComponent<LoginPanelController>()
        ?? throw new InvalidOperationException("The scene has no login panel controller.");

    public static StartMenuSceneController Menu => StartMenuSceneController.Instance
        ?? throw new InvalidOperationException("The scene has no live start menu controller.");

    public static void WaitForCheck(HeadlessHost host) =>
        host.RunUntilReal(() => Login.Creation is { IsCompleted: true }, SceneDriver.RealLimit);

    /// <summary>Types the text into the field that has the keyboard focus, then presses a key (Tab, Enter) if one is given.</summary>
    public static void Type(HeadlessHost host, string text, Key? then = null)
    {
        host.Type(text);
        if (then is { } key)
        {
            host.Tap(key);
        }
    }

    /// <summary>Runs until the panel's running attempts are over and the service's answers are in.</summary>
    public static void WaitForSignIn(HeadlessHost host, Func<bool> done) => host.RunUntilReal(done, SceneDriver.RealLimit);

    public static GameObject? Focused => EventSystem.Current?.CurrentSelected;
}
