using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Holds one record. With a file name it is kept in that file in the data folder (private to the user) and
/// loaded at construction; without one it lives in memory only and never touches the disk.
/// </summary>
public sealed class LocalDataService<T>
    where T : class, new()
{
    /// <summary>The largest file read; a record of two tokens takes a few hundred bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    public readonly string? dataFileName;

    public readonly string? filePath;

    private T? data;

    /// <summary>A store in the current game's data folder; see <see cref="LocalDataService(string, string?)"/>.</summary>
    public LocalDataService(string? fileName = null)
        : this(GlobalVariables.LocalDataFilePath, fileName)
    {
    }

    /// <summary>
    /// A store of the file <paramref name="fileName"/> in <paramref name="localDataFilePath"/> (a folder followed by
    /// "/"), loaded at once; without a file name, a memory-only store.
    /// </summary>
    public LocalDataService(string localDataFilePath, string? fileName)
    {
        if (fileName is null)
        {
            return;
        }

        dataFileName = fileName;
        filePath = localDataFilePath + fileName;
        LoadData();
    }

    /// <summary>The record in memory; assigning it saves nothing until <see cref="SaveData"/>.</summary>
    public T? Data
    {
        get => data;
        set => data = value;
    }

    /// <summary>
    /// Reads the file, or starts from an empty record when there is none. Whatever cannot be read as a small regular
    /// file holding a record of this type counts as missing, with one warning line: no file may stop the game.
    /// </summary>
    public void LoadData()
    {
        if (filePath is not null)
        {
            var found = LocalFile.TryRead(filePath, MaxFileBytes, out var bytes, out var problem);
            if (found != LocalFile.Outcome.Missing)
            {
                Log.Info("Trying to load player data file: " + filePath);
            }

            if (found == LocalFile.Outcome.Read)
            {
                try
                {
                    data = NrbfRecordFormat.Decode<T>(new MemoryStream(bytes, writable: false));
                    return;
                }
                catch (Exception e)
                {
                    problem = $"it does not hold a readable {typeof(T).Name} record ({e.GetType().Name})";
                }
            }

            if (found != LocalFile.Outcome.Missing)
            {
                // Signing in again writes a good file in its place.
                Log.Warning($"LocalDataService.LoadData: {filePath} is not used, as {problem}; starting from an empty record.");
            }
        }

        data = WireJson.Deserialize<T>("{}");
    }

    public void SaveData()
    {
        if (filePath is null)
        {
            return;
        }

        var record = data ?? throw new InvalidOperationException($"The store for {dataFileName} holds no record to save.");
        var bytes = NrbfRecordFormat.Encode(record, typeof(T).Assembly.FullName ?? typeof(T).Assembly.GetName().Name ?? "Tarvolen");

        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            AppPaths.EnsurePrivateFolder(folder);
        }

        AppPaths.WritePrivateFile(filePath, bytes);
    }

    /// <summary>Deletes the file, never failing; the record in memory stays as it is.</summary>
    public void ClearData()
    {
        if (filePath is null)
        {
            return;
        }

        try
        {
            File.Delete(filePath);
        }
        catch (Exception)
        {
            // Nothing to do about a file that will not go; the next save replaces it.
        }
    }
}
