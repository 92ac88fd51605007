namespace Tarvolen.Engine;

/// <summary>Where the program keeps its data: the platform's local application data folder + "Tarvolen".</summary>
public static class AppPaths
{
    private static string? dataFolder;

    /// <summary>The private data folder, created on first use and readable by the user alone.</summary>
    public static string DataFolder
    {
        get
        {
            if (dataFolder is null)
            {
                var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                if (string.IsNullOrEmpty(root))
                {
                    root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                }

                UseDataFolder(Path.Combine(root, "Tarvolen"));
            }

            return dataFolder!;
        }
    }

    /// <summary>Points the program (or a test) at another data folder, created private like the default one.</summary>
    public static void UseDataFolder(string path)
    {
        EnsurePrivateFolder(path);
        dataFolder = Path.GetFullPath(path);
    }

    public static void EnsurePrivateFolder(string path)
    {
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
    /// Writes a file readable by the user alone. The bytes go to a file beside it that is then moved over it, so a
    /// crash mid-write never leaves half a record behind, and an older file with looser rights ends up private.
    /// </summary>
    public static void WritePrivateFile(string path, ReadOnlySpan<byte> bytes)
    {
        const UnixFileMode privateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = privateFile;
        }

        using (var stream = new FileStream(temporary, options))
        {
            if (!OperatingSystem.IsWindows())
            {
                // A leftover from an earlier crash may have been created with looser rights.
                File.SetUnixFileMode(stream.SafeFileHandle, privateFile);
            }

            stream.Write(bytes);
        }

        try
        {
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
    }
}
