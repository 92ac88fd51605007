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
}
