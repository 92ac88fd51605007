using System.Runtime.InteropServices;

namespace Tarvolen.Tests.Shared;

/// <summary>
/// Sets an environment variable where native libraries read it too: .NET keeps its own copy of the environment, so
/// GLFW (DISPLAY) and libpulse (PULSE_SINK) in this process would not see a plain <see cref="Environment.SetEnvironmentVariable(string, string?)"/>.
/// </summary>
internal static class NativeEnvironment
{
    public static void Set(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        _ = value is null ? Posix.unsetenv(name) : Posix.setenv(name, value, 1);
    }

    private static class Posix
    {
        [DllImport("libc")]
        public static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

        [DllImport("libc")]
        public static extern int unsetenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    }
}
