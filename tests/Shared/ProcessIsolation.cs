using System.Runtime.CompilerServices;

namespace Tarvolen.Tests.Shared;

/// <summary>
/// What this test process shares with nobody: the test assemblies of a run start at the same time, and another
/// checkout's tests may run on the same machine, so before any test runs this process gets a display, a sound sink
/// and a data folder of its own. Each is left as it was where it cannot be made (no Xvfb, no sound server): the
/// tests then share the desktop's display or sound, as a developer running them there expects.
/// </summary>
internal static class ProcessIsolation
{
    private static PrivateDisplay? display;
    private static PrivateSink? sink;
    private static string? dataHome;

    /// <summary>Why this process has no display of its own, or null when it has one.</summary>
    public static string? DisplayProblem { get; private set; }

#pragma warning disable CA2255 // A test assembly is loaded by the test host alone; its initializer runs before any test.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Isolate()
    {
        display = PrivateDisplay.TryStart(out var problem);
        DisplayProblem = problem;
        if (display is not null)
        {
            // Read by the in-process window (GLFW) and inherited by every program a test starts.
            NativeEnvironment.Set("DISPLAY", display.Name);
            NativeEnvironment.Set("WAYLAND_DISPLAY", null);
        }

        sink = PrivateSink.TryCreate("tests", out _);
        if (sink is not null)
        {
            NativeEnvironment.Set("PULSE_SINK", sink.Name);
        }

        // The platform's application data folder, where the data folder lies unless a test points elsewhere: a test
        // that forgets to is kept away from the real one, and from the other test processes.
        dataHome = Directory.CreateTempSubdirectory("tarvolen-test-data-").FullName;
        NativeEnvironment.Set("XDG_DATA_HOME", dataHome);

        AppDomain.CurrentDomain.ProcessExit += (_, _) => Release();
    }

    private static void Release()
    {
        sink?.Dispose();
        display?.Dispose();
        if (dataHome is not null && Directory.Exists(dataHome))
        {
            Directory.Delete(dataHome, recursive: true);
        }
    }
}
