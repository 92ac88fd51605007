using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Whether the signed-in account has played or skipped the practice round on this computer: a small file in the
/// account's folder. A file that cannot be read only means the practice is offered once more.
/// </summary>
public sealed class PracticeMark
{
    public const string FileName = "practice-seen";

    private readonly Func<string?> folder;

    /// <summary>A mark kept in the folder <paramref name="folder"/> names now (the signed-in account's; none: not kept).</summary>
    public PracticeMark(Func<string?> folder)
    {
        this.folder = folder;
    }

    public bool Seen
    {
        get
        {
            var now = folder();
            if (now is null)
            {
                return false;
            }

            var path = Path.Combine(now, FileName);
            var outcome = LocalFile.TryRead(path, 64, out _, out var problem);
            if (outcome == LocalFile.Outcome.Unusable)
            {
                Log.Info($"PracticeMark: {path} is not used, as {problem}; the practice round is offered again.");
            }

            return outcome == LocalFile.Outcome.Read;
        }
    }

    public void Mark()
    {
        var now = folder();
        if (now is null)
        {
            return;
        }

        var path = Path.Combine(now, FileName);
        try
        {
            AppPaths.EnsurePrivateFolder(now);
            AppPaths.WritePrivateFile(path, "seen\n"u8.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"PracticeMark: {path} cannot be written ({e.Message}); the practice round will be offered again.");
        }
    }
}
