using System.Runtime.InteropServices;

namespace Tarvolen.Server.Security;

/// <summary>
/// The process's limit on open files. Every connection holds one, and a process that runs out of them while
/// accepting aborts; the connection limit is therefore kept below this one.
/// </summary>
internal static class FileHandleLimit
{
    // What the runtime (about 240 files at start, mostly its own libraries), the database files and pools and the
    // log need besides connections; a process with 1024 files aborted at about 780 connections with a smaller one.
    private const int MinimumReserve = 512;

    /// <summary>Raises the soft limit to the hard one, which an unprivileged process may do.</summary>
    public static void RaiseToHard()
    {
        if (Resource() is not { } resource || GetLimit(resource, out var limit) != 0 || limit.Current >= limit.Maximum)
        {
            return;
        }
        limit.Current = limit.Maximum;
        _ = SetLimit(resource, ref limit);
    }

    /// <summary>The soft limit, or null where it cannot be read.</summary>
    public static long? Current()
    {
        if (Resource() is not { } resource || GetLimit(resource, out var limit) != 0)
        {
            return null;
        }
        return limit.Current > long.MaxValue ? long.MaxValue : (long)limit.Current;
    }

    /// <summary>The connections that leave room for everything else under a limit of <paramref name="handles"/> open files.</summary>
    public static int ConnectionsWithin(long? handles, int ceiling)
    {
        if (handles is not { } limit)
        {
            return ceiling;
        }
        var reserve = Math.Max(MinimumReserve, limit / 10);
        return (int)Math.Clamp(limit - reserve, 16, ceiling);
    }

    private static int? Resource()
    {
        if (OperatingSystem.IsLinux())
        {
            return 7;
        }
        return OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 8 : null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

#pragma warning disable SYSLIB1054 // the generated form needs unsafe code, for two calls made once
    [DllImport("libc", EntryPoint = "getrlimit")]
    private static extern int GetLimit(int resource, out ResourceLimit limit);

    [DllImport("libc", EntryPoint = "setrlimit")]
    private static extern int SetLimit(int resource, ref ResourceLimit limit);
#pragma warning restore SYSLIB1054
}
