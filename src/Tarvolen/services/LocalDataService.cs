using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Holds one record. With a file name it is kept in that file in the data folder (private to the user) and
/// loaded at construction; without one it lives in memory only and never touches the disk.
/// </summary>
public sealed class LocalDataService<T>
    where T : class, new()
{
    public readonly string? dataFileName;

    public readonly string? filePath;

    private T? data;

    public LocalDataService(string? fileName = null)
    {
        if (fileName is null)
        {
            return;
        }

        dataFileName = fileName;
        filePath = GlobalVariables.LocalDataFilePath + fileName;
        LoadData();
    }

    /// <summary>The record in memory; assigning it saves nothing until <see cref="SaveData"/>.</summary>
    public T? Data
    {
        get => data;
        set => data = value;
    }

    /// <summary>Reads the file, or starts from an empty record when there is none (or it is not a record of this type).</summary>
    public void LoadData()
    {
        if (filePath is not null && File.Exists(filePath))
        {
            Log.Info("Trying to load player data file: " + filePath);
            var bytes = File.ReadAllBytes(filePath);
            try
            {
                data = NrbfRecordFormat.Decode<T>(new MemoryStream(bytes, writable: false));
                return;
            }
            catch (Exception e)
            {
                // A damaged file must not block every later start; signing in again writes a good one.
                Log.Warning($"LocalDataService.LoadData: {filePath} does not hold a readable {typeof(T).Name} record ({e.GetType().Name}); starting from an empty one.");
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
