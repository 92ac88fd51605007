using System.Runtime.InteropServices;

namespace Tarvolen.Engine.Raylib;

/// <summary>
/// Finds out, before the window is opened, whether there is a display to open it on: the native window layer ends
/// the whole process when there is none, with nothing said.
/// </summary>
public static class DisplayCheck
{
    private const string VirtualScreenHint =
        "on a machine without a desktop, install xvfb and run the same command under xvfb-run -s \"-screen 0 1280x720x24 -noreset\"";

    /// <summary>Why no window can be opened here, or null when a display is there.</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? Problem(Environment.GetEnvironmentVariable, CanReachXDisplay)
            : null;

    internal static string? Problem(Func<string, string?> environment, Func<XReach> reachX)
    {
        var x = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (!string.IsNullOrWhiteSpace(wayland))
        {
            return null;
        }

        if (string.IsNullOrWhiteSpace(x))
        {
            return $"Tarvolen needs a display to open its window, and neither DISPLAY nor WAYLAND_DISPLAY is set: start it from a desktop session, or {VirtualScreenHint}.";
        }

        return reachX() switch
        {
            XReach.Reached => null,
            XReach.NoLibrary => "Tarvolen cannot talk to the X display: the library libX11.so.6 is missing (on Debian or Ubuntu: apt-get install libx11-6 libgl1).",
            _ => $"Tarvolen cannot reach the X display \"{x}\" named by DISPLAY: start that X server or point DISPLAY at a running one, or {VirtualScreenHint}.",
        };
    }

    internal enum XReach
    {
        Reached,
        Unreachable,
        NoLibrary,
    }

    private static unsafe XReach CanReachXDisplay()
    {
        // Kept loaded: the window layer loads the same library next, and unloading it under other users is unsafe.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            return XReach.NoLibrary;
        }

        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(library, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");

        // A server that is resetting (its last client just left) refuses connections for a moment; ask a few times.
        for (var attempt = 0; attempt < 10; attempt++)
        {
            var display = open(0);
            if (display != 0)
            {
                close(display);
                return XReach.Reached;
            }

            Thread.Sleep(100);
        }

        return XReach.Unreachable;
    }
}
