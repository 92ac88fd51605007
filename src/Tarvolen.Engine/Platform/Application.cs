using System.Diagnostics;

namespace Tarvolen.Engine;

/// <summary>The running program: its platform, its data folder, web links and quitting.</summary>
public static class Application
{
    private static RuntimePlatform? platformOverride;

    /// <summary>A desktop build is a player on its operating system, never an editor or a phone (a test may say otherwise).</summary>
    public static RuntimePlatform Platform
    {
        get => platformOverride ?? (OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : RuntimePlatform.LinuxPlayer);
        set => platformOverride = value;
    }

    /// <summary>Whether the platform is an editor session; never on a desktop build.</summary>
    public static bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    /// <summary>The private data folder that survives between runs (the platform's local application data folder + "Tarvolen").</summary>
    public static string PersistentDataPath => AppPaths.DataFolder;

    /// <summary>Stands in for the system's handler in tests: receives the link instead of a browser.</summary>
    public static Action<Uri>? OpenUrlOverride { get; set; }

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
            Log.Warning($"Application.OpenURL: no handler for web links ({e.Message}).");
            return false;
        }
    }

    /// <summary>Asks the program to end after this frame.</summary>
    public static void Quit() => GameLoop.Current.RequestQuit();

    /// <summary>Whether the window covers the whole screen (borderless); the window host follows it at the next frame.</summary>
    public static bool FullScreen { get; set; }

    /// <summary>
    /// Asked when the player closes the window: false keeps the program running, so the game can first ask the
    /// player (and end it later with <see cref="Quit"/>, which is not asked). Without an answer the window closes.
    /// </summary>
    public static Func<bool>? CloseRequested { get; set; }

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

    internal static void Reset()
    {
        platformOverride = null;
        OpenUrlOverride = null;
        CloseRequested = null;
        FullScreen = false;
    }
}
