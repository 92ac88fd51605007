using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Reads the program's own small files without trusting what sits at their path: a link is not followed, a pipe or a
/// device is not waited on, and no more than the cap is read, so whatever is found there cannot hang, crash or
/// exhaust the program; it is only reported as unusable.
/// </summary>
internal static class LocalFile
{
    public enum Outcome
    {
        Missing,
        Read,
        Unusable,
    }

    private const int ENOENT = 2;
    private const int EACCES = 13;
    private const int ENOTDIR = 20;

    private static readonly int OpenFlags = UnixOpenFlags();

    /// <summary>
    /// Reads the whole file at <paramref name="path"/> when it is a regular file of at most <paramref name="maxBytes"/>
    /// bytes; otherwise says why it cannot be used. Never throws for what is found on the disk.
    /// </summary>
    public static Outcome TryRead(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        SafeFileHandle handle;
        if (OpenFlags != 0)
        {
            var fd = open(path, OpenFlags);
            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR)
                {
                    return Outcome.Missing;
                }

                problem = AppPaths.IsLink(path) ? "it is a link, and links are not followed" : errno == EACCES ? "it may not be read" : Marshal.GetPInvokeErrorMessage(errno);
                return Outcome.Unusable;
            }

            handle = new SafeFileHandle(fd, ownsHandle: true);
        }
        else
        {
            var info = new FileInfo(path);
            if (AppPaths.IsLink(path))
            {
                problem = "it is a link, and links are not followed";
                return Outcome.Unusable;
            }

            if (!info.Exists)
            {
                if (!Directory.Exists(path))
                {
                    return Outcome.Missing;
                }

                problem = "it is a folder";
                return Outcome.Unusable;
            }

            try
            {
                handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e is UnauthorizedAccessException ? "it may not be read" : e.Message;
                return Outcome.Unusable;
            }
        }

        using (handle)
        {
            return ReadAtMost(handle, path, maxBytes, out bytes, out problem);
        }
    }

    private static Outcome ReadAtMost(SafeFileHandle handle, string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        try
        {
            if (RandomAccess.GetLength(handle) > maxBytes)
            {
                problem = $"it is larger than {maxBytes} bytes";
                return Outcome.Unusable;
            }

            // One byte more than allowed tells a file that grew (or a device that never ends) from one that fits.
            var buffer = new byte[maxBytes + 1];
            var total = 0;
            int read;
            while (total < buffer.Length && (read = RandomAccess.Read(handle, buffer.AsSpan(total), total)) > 0)
            {
                total += read;
            }

            if (total > maxBytes)
            {
                problem = $"it is larger than {maxBytes} bytes";
                return Outcome.Unusable;
            }

            bytes = buffer[..total];
            return Outcome.Read;
        }
        catch (NotSupportedException)
        {
            // Only a file that can be read from any position is a regular file here: pipes and sockets cannot.
            problem = "it is not a regular file";
            return Outcome.Unusable;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = Directory.Exists(path) ? "it is a folder" : e.Message;
            return Outcome.Unusable;
        }
    }

    // open(2) flags, read-only: follow no link, do not wait for a pipe's writer, do not pass on to child processes.
    // 0 where the platform's values are not known here; then the path is checked first instead.
    private static int UnixOpenFlags()
    {
        if (OperatingSystem.IsLinux())
        {
            var noFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Ppc64le ? 0x8000 : 0x20000;
            return noFollow | 0x800 | 0x80000;
        }

        if (OperatingSystem.IsMacOS())
        {
            return 0x100 | 0x4 | 0x1000000;
        }

        return 0;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
