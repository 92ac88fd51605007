using System.Diagnostics;

namespace Tarvolen.Engine;

/// <summary>The running program: its platform, its data folder, web links and quitting; what a test or the window host sets belongs to the current loop (<see cref="ApplicationState"/>).</summary>
public static class Application
{
    private static ApplicationState State => GameLoop.Current.GetSystem<ApplicationState>();

    private static ApplicationState? StateIfAny => GameLoop.HasCurrent ? State : null;

    /// <summary>A desktop build is a player on its operating system, never an editor or a phone (a test may say otherwise).</summary>
    public static RuntimePlatform Platform
    {
        get => StateIfAny?.PlatformOverride ?? (OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : RuntimePlatform.LinuxPlayer);
        set => State.PlatformOverride = value;
    }

    /// <summary>Whether the platform is an editor session; never on a desktop build.</summary>
    public static bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    /// <summary>The private data folder that survives between runs (the platform's local application data folder + "Tarvolen").</summary>
    public static string PersistentDataPath => AppPaths.DataFolder;

    /// <summary>Stands in for the system's handler in tests: receives the link (or the folder's file:// address) instead of a browser.</summary>
    public static Action<Uri>? OpenUrlOverride
    {
        get => StateIfAny?.OpenUrlOverride;
        set => State.OpenUrlOverride = value;
    }

    /// <summary>
    /// Opens a web link with the system's default handler. Only absolute http and https links are opened, and they
    /// go to the handler as one argument, never through a shell, so a link cannot run a command.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"Application.OpenURL: '{url}' is not a web link; not opened.");
            return false;
        }

        return Open(uri, "Application.OpenURL", "web links");
    }

    /// <summary>
    /// Opens a local folder with the system's file manager, as <see cref="OpenURL"/> opens a link: an existing
    /// folder, given as an absolute path, goes to the handler as one file:// address, never through a shell.
    /// </summary>
    public static bool OpenFolder(string path)
    {
        if (!Path.IsPathFullyQualified(path) || !Directory.Exists(path))
        {
            Log.Warning($"Application.OpenFolder: '{path}' is not a folder; not opened.");
            return false;
        }

        return Open(new Uri(Path.TrimEndingDirectorySeparator(path) + Path.DirectorySeparatorChar), "Application.OpenFolder", "folders");
    }

    private static bool Open(Uri uri, string caller, string what)
    {
        if (OpenUrlOverride is { } handler)
        {
            handler(uri);
            return true;
        }

        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            Process.Start(start)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"{caller}: no handler for {what} ({e.Message}).");
            return false;
        }
    }

    /// <summary>Asks the program to end after this frame.</summary>
    public static void Quit() => GameLoop.Current.RequestQuit();

    /// <summary>Whether the window covers the whole screen (borderless); the window host follows it at the next frame.</summary>
    public static bool FullScreen
    {
        get => StateIfAny?.FullScreen ?? false;
        set => State.FullScreen = value;
    }

    /// <summary>
    /// Asked when the player closes the window: false keeps the program running, so the game can first ask the
    /// player (and end it later with <see cref="Quit"/>, which is not asked). Without an answer the window closes.
    /// </summary>
    public static Func<bool>? CloseRequested
    {
        get => StateIfAny?.CloseRequested;
        set => State.CloseRequested = value;
    }

    /// <summary>Whether the window may close now; a failing answer lets it close, so the player is never trapped.</summary>
    public static bool ConfirmClose()
    {
        try
        {
            return CloseRequested?.Invoke() ?? true;
        }
        catch (Exception e)
        {
            Log.Exception("Application.ConfirmClose", e);
            return true;
        }
    }
}

/// <summary>What one loop's program has been told: a platform a test plays, a stand-in for the link handler, full screen, the close question.</summary>
public sealed class ApplicationState
{
    /// <summary>The platform a test plays instead of the real one; null is the real one.</summary>
    public RuntimePlatform? PlatformOverride { get; set; }

    /// <summary>Receives links instead of the system's handler.</summary>
    public Action<Uri>? OpenUrlOverride { get; set; }

    /// <summary>Whether the window covers the whole screen.</summary>
    public bool FullScreen { get; set; }

    /// <summary>Asked when the player closes the window.</summary>
    public Func<bool>? CloseRequested { get; set; }

    /// <summary>A phone build's permission bridge; none on the desktop.</summary>
    public IPermissionBridge? PermissionBridge { get; set; }
}
