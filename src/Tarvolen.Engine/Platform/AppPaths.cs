using System.Runtime.InteropServices;

namespace Tarvolen.Engine;

/// <summary>Where the program keeps its data: the platform's local application data folder + "Tarvolen".</summary>
public static class AppPaths
{
    // Found once per process: where this user's data lives does not change while the program runs. A game that
    // keeps its data elsewhere (a test) is given its own folder instead.
    private static readonly Lazy<string> dataFolder = new(() =>
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        var path = Path.Combine(root, "Tarvolen");
        EnsurePrivateFolder(path);
        return Path.GetFullPath(path);
    });

    /// <summary>The private data folder, created on first use and readable by the user alone.</summary>
    public static string DataFolder => dataFolder.Value;

    /// <summary>
    /// Creates the folder private to the user, or makes an existing one private. Anything else in its place (a file,
    /// a dangling link) is moved aside first, so it cannot block every later write.
    /// </summary>
    public static void EnsurePrivateFolder(string path)
    {
        if (!Directory.Exists(path) && (File.Exists(path) || IsLink(path)))
        {
            MoveAside(path);
        }

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // An older folder may have been created with looser rights.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Writes a file readable by the user alone, so that a crash or a power loss at any moment leaves either the old
    /// file or the new one, never half of one. The bytes go to a new file beside it (created exclusively, so never
    /// through a link), reach the disk, and the file is then renamed over the old one, which replaces a link instead
    /// of writing through it; the folder is flushed too, so the rename itself is kept. A folder standing where the
    /// file belongs is moved aside.
    /// </summary>
    public static void WritePrivateFile(string path, ReadOnlySpan<byte> bytes)
    {
        const UnixFileMode privateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = privateFile;
        }

        FileStream stream;
        try
        {
            stream = new FileStream(temporary, options);
        }
        catch (IOException) when (File.Exists(temporary) || IsLink(temporary))
        {
            // Left by a write that never finished; deleting a link removes the link, not what it points to.
            File.Delete(temporary);
            stream = new FileStream(temporary, options);
        }

        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            if (Directory.Exists(path) && !IsLink(path))
            {
                MoveAside(path);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }

            throw;
        }

        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    // Kept under another name rather than deleted: it may hold something the user wants.
    private static void MoveAside(string path)
    {
        var aside = $"{path}.unusable-{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
        if (Directory.Exists(path) && !IsLink(path))
        {
            Directory.Move(path, aside);
        }
        else
        {
            File.Move(path, aside);
        }

        Log.Warning($"AppPaths: {path} was not what the program keeps there; it is moved aside to {aside}.");
    }

    /// <summary>True when a symbolic link (even a dangling one) sits at <paramref name="path"/>.</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // A rename reaches the disk only with its folder; .NET cannot open a folder, so this goes to the system directly.
    private static void FlushFolder(string? folder)
    {
        if (folder is null || OperatingSystem.IsWindows())
        {
            return;
        }

        var fd = Posix.open(folder, 0);
        if (fd < 0)
        {
            return;
        }

        Posix.fsync(fd);
        Posix.close(fd);
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        public static extern int close(int fd);
    }
}
