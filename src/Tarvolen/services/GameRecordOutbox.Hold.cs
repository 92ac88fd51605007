using Tarvolen.Engine;

namespace Tarvolen;

public static partial class GameRecordOutbox
{
    /// <summary>
    /// Keeps a record in the outbox as it stands now, without sending it: the file is there (so a program that ends
    /// meanwhile loses nothing, and the next start sends it as it was), but no pass of waiting records takes it until
    /// it is let go with <see cref="SendHeldAsync"/> or <see cref="LetGo"/>, which may give its final form.
    /// </summary>
    public static HeldRecord Hold(string recordJson)
    {
        _ = new GameRecordJson(recordJson);
        lock (gate)
        {
            var kept = TryKeepLocked(() => WriteLocked(recordJson), "game record");
            var held = new HeldRecord(kept);
            if (kept is { SetAside: false } entry)
            {
                sending.Add(entry.Key);
            }

            return held;
        }
    }

    /// <summary>
    /// Sends a held record in its final form (the same key as the kept one, so the service tells a resend from a
    /// new record), then the other waiting records, as <see cref="SendAsync"/> does. Only the first release of a
    /// record does anything.
    /// </summary>
    public static async Task SendHeldAsync(ApiService api, HeldRecord held, string finalJson)
    {
        var record = new GameRecordJson(finalJson);
        if (!TryRelease(held, finalJson, out var entry))
        {
            return;
        }

        await PostKeptAsync(api, record, entry, held.Key);
    }

    /// <summary>Lets a held record go in its final form without sending it: it waits like any other for the next pass.</summary>
    public static void LetGo(HeldRecord held, string finalJson)
    {
        _ = new GameRecordJson(finalJson);
        if (TryRelease(held, finalJson, out var entry) && entry is { } kept)
        {
            Release(kept.Key);
        }
    }

    // The kept file takes the final form before anything may send it; false when the record was let go already or
    // was set aside at once.
    private static bool TryRelease(HeldRecord held, string finalJson, out Entry? entry)
    {
        lock (gate)
        {
            entry = held.Entry;
            if (held.Released || entry is { SetAside: true })
            {
                return false;
            }

            held.Released = true;
            if (entry is { } kept)
            {
                try
                {
                    AppPaths.WritePrivateFile(kept.Path, Utf8.GetBytes(finalJson));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The file as first kept still goes later; the final form is at least sent now.
                    Log.Warning($"GameRecordOutbox: game record {kept.Number} cannot take its final form on disk ({e.Message}).");
                }
            }

            return true;
        }
    }

    /// <summary>A record kept in the outbox and held back from sending until it is let go.</summary>
    public sealed class HeldRecord
    {
        internal HeldRecord(Entry? entry)
        {
            Entry = entry;
            Key = entry?.Key ?? NewKey();
        }

        internal Entry? Entry { get; }

        internal string Key { get; }

        internal bool Released { get; set; }

        /// <summary>Sent or let go already.</summary>
        public bool IsReleased
        {
            get
            {
                lock (gate)
                {
                    return Released;
                }
            }
        }
    }
}
