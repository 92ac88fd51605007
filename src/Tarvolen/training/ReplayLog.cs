using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// What a headless replay of a session needs beside its seed: where and how it was played, the frame clock at its
/// start, every frame's time, the screen size, each round's level, and the clicks and pauses by frame. With these the
/// balls move again exactly as the player saw them, because their motion follows the frame times and the physics
/// steps those times make, not the wall clock.
/// </summary>
public sealed class ReplayLog
{
    /// <summary>The form of the "replay" member this build writes; it reads this one and the one before.</summary>
    /// <remarks>Version 1 is that of sessions whose round timers counted the smoothed frame time.</remarks>
    public const int FormatVersion = 2;

    /// <summary>The oldest form this build still replays.</summary>
    public const int OldestFormatVersion = 1;

    /// <summary>
    /// The most characters the packed frame times may take; beyond it (a long session at hundreds of frames a second)
    /// they are left out, so the record stays well inside what the service accepts and still reaches it.
    /// </summary>
    internal const int FrameTimesBudget = 512 * 1024;

    public string Scene { get; init; } = "";

    public int Map { get; init; }

    public TrainingMode Mode { get; init; }

    public Vector3 CameraPosition { get; init; }

    public Quaternion CameraRotation { get; init; }

    public float FieldOfView { get; init; }

    /// <summary>The session's round timers counted the smoothed frame time (a session recorded in version 1).</summary>
    public bool RoundTimersSmoothed { get; init; }

    /// <summary>The clock as the session's first round started; frame 1 is the frame after that one.</summary>
    public FrameClockState Clock { get; init; }

    public List<ReplayRound> Rounds { get; } = [];

    /// <summary>Each frame's time in seconds as the loop used it, from frame 1 on.</summary>
    /// <remarks>Room for about eighteen minutes at 60 frames a second from the start, so the frames seldom grow it.</remarks>
    public List<float> FrameTimes { get; } = new(1 << 16);

    /// <summary>The screen size from a frame on; the first entry is the size at the start (frame 0).</summary>
    public List<ReplayScreen> Screens { get; } = [];

    public List<ReplayClick> Clicks { get; } = [];

    /// <summary>The frames in which the round was paused or resumed, alternately, pausing first.</summary>
    public List<int> PauseToggles { get; } = [];

    /// <summary>Notes the screen size of a frame, when it differs from the last one noted.</summary>
    internal void NoteScreen(int frame, Vector2 size)
    {
        if (Screens.Count == 0 || Screens[^1].Size != size)
        {
            Screens.Add(new ReplayScreen(frame, size));
        }
    }

    /// <summary>
    /// Keeps the first <paramref name="rounds"/> rounds and what happened up to <paramref name="lastFrame"/>, the
    /// frame the last of them had its result in: a session left early replays to the result it reached.
    /// </summary>
    internal void KeepRounds(int rounds, int lastFrame)
    {
        if (Rounds.Count > rounds)
        {
            Rounds.RemoveRange(rounds, Rounds.Count - rounds);
        }

        if (FrameTimes.Count > lastFrame)
        {
            FrameTimes.RemoveRange(lastFrame, FrameTimes.Count - lastFrame);
        }

        Clicks.RemoveAll(c => c.Frame > lastFrame);
        PauseToggles.RemoveAll(frame => frame > lastFrame);
        Screens.RemoveAll(s => s.Frame > lastFrame);
    }

    /// <summary>The screen size in a frame.</summary>
    public Vector2 ScreenAt(int frame)
    {
        var size = Screens.Count > 0 ? Screens[0].Size : Camera.ScreenSize;
        foreach (var screen in Screens)
        {
            if (screen.Frame > frame)
            {
                break;
            }

            size = screen.Size;
        }

        return size;
    }

    /// <summary>
    /// The "replay" member of the game record: plain numbers and arrays, the frame times packed, unless they take more
    /// than <paramref name="frameTimesBudget"/> characters.
    /// </summary>
    public Dictionary<string, object?> ToRecordValue(int frameTimesBudget = FrameTimesBudget)
    {
        var rounds = new List<object[]>(Rounds.Count);
        foreach (var r in Rounds)
        {
            rounds.Add([r.LevelIndex, r.Level.numberOfBalls, r.Level.speedOfBalls, r.Level.timeInSeconds]);
        }

        var screens = new List<object[]>(Screens.Count);
        foreach (var s in Screens)
        {
            screens.Add([s.Frame, s.Size.X, s.Size.Y]);
        }

        var clicks = new List<object[]>(Clicks.Count);
        foreach (var c in Clicks)
        {
            clicks.Add([c.Frame, c.Point.X, c.Point.Y, c.Ball]);
        }

        var frameTimes = PackFrameTimes(FrameTimes);
        return new Dictionary<string, object?>
        {
            ["version"] = FormatVersion,
            ["scene"] = Scene,
            ["map"] = Map,
            ["mode"] = Mode.ToString(),
            ["rounds"] = rounds,
            ["camera"] = new Dictionary<string, object?>
            {
                ["position"] = new[] { CameraPosition.X, CameraPosition.Y, CameraPosition.Z },
                ["rotation"] = new[] { CameraRotation.X, CameraRotation.Y, CameraRotation.Z, CameraRotation.W },
                ["field_of_view"] = FieldOfView,
            },
            ["screens"] = screens,
            ["clock"] = new Dictionary<string, object?>
            {
                ["smooth_dt"] = Clock.SmoothDeltaTime,
                ["fixed_phase"] = Clock.FixedStepPhase,
                ["time"] = Clock.SinceStart,
            },
            ["frame_count"] = FrameTimes.Count,
            ["frame_times"] = frameTimes.Length <= frameTimesBudget ? frameTimes : null,
            ["clicks"] = clicks,
            ["pauses"] = PauseToggles,
        };
    }

    /// <summary>
    /// Reads the seed and the replay data of a game record; a record that cannot be replayed says why in a
    /// <see cref="ReplayException"/>.
    /// </summary>
    public static (int Seed, ReplayLog Log) FromRecord(JsonElement record)
    {
        if (record.ValueKind != JsonValueKind.Object)
        {
            throw new ReplayException("A game record is a JSON object.");
        }

        if (!record.TryGetProperty("seed", out var seedElement) || seedElement.ValueKind == JsonValueKind.Null)
        {
            throw new ReplayException("The record has no \"seed\": it comes from a build that did not record sessions for replay, so it cannot be replayed.");
        }

        if (!seedElement.TryGetInt32(out var seed))
        {
            throw new ReplayException($"The record's \"seed\" is not a whole number: {seedElement.GetRawText()}.");
        }

        if (!record.TryGetProperty("replay", out var replay) || replay.ValueKind != JsonValueKind.Object)
        {
            throw new ReplayException("The record has a \"seed\" but no \"replay\" object, so its frames cannot be played again.");
        }

        try
        {
            return (seed, Read(replay));
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or IndexOutOfRangeException or InvalidDataException or EndOfStreamException)
        {
            throw new ReplayException($"The record's \"replay\" data is damaged: {e.Message}", e);
        }
    }

    private static ReplayLog Read(JsonElement replay)
    {
        var version = replay.GetProperty("version").GetInt32();
        if (version is < OldestFormatVersion or > FormatVersion)
        {
            throw new ReplayException($"The record's replay data is of version {version}; this build replays versions {OldestFormatVersion} to {FormatVersion}.");
        }

        var modeName = replay.GetProperty("mode").GetString();
        if (!Enum.TryParse<TrainingMode>(modeName, out var mode) || mode == 0 || !Enum.IsDefined(mode))
        {
            throw new ReplayException($"The record's training mode \"{modeName}\" is not one this build knows.");
        }

        var camera = replay.GetProperty("camera");
        var position = Floats(camera.GetProperty("position"), 3);
        var rotation = Floats(camera.GetProperty("rotation"), 4);
        var clock = replay.GetProperty("clock");
        var log = new ReplayLog
        {
            Scene = replay.GetProperty("scene").GetString() ?? "",
            Map = replay.GetProperty("map").GetInt32(),
            Mode = mode,
            CameraPosition = new Vector3(position[0], position[1], position[2]),
            CameraRotation = new Quaternion(rotation[0], rotation[1], rotation[2], rotation[3]),
            FieldOfView = camera.GetProperty("field_of_view").GetSingle(),
            RoundTimersSmoothed = version == 1,
            Clock = new FrameClockState(
                clock.GetProperty("smooth_dt").GetSingle(),
                clock.GetProperty("fixed_phase").GetDouble(),
                clock.GetProperty("time").GetDouble()),
        };

        foreach (var r in replay.GetProperty("rounds").EnumerateArray())
        {
            log.Rounds.Add(new ReplayRound(r[0].GetInt32(), new TarvolenLevel(r[1].GetInt32(), r[2].GetSingle(), r[3].GetInt32())));
        }

        foreach (var s in replay.GetProperty("screens").EnumerateArray())
        {
            log.Screens.Add(new ReplayScreen(s[0].GetInt32(), new Vector2(s[1].GetSingle(), s[2].GetSingle())));
        }

        foreach (var c in replay.GetProperty("clicks").EnumerateArray())
        {
            log.Clicks.Add(new ReplayClick(c[0].GetInt32(), new Vector2(c[1].GetSingle(), c[2].GetSingle()), c[3].GetInt32()));
        }

        foreach (var p in replay.GetProperty("pauses").EnumerateArray())
        {
            log.PauseToggles.Add(p.GetInt32());
        }

        var count = replay.GetProperty("frame_count").GetInt32();
        if (replay.GetProperty("frame_times").ValueKind == JsonValueKind.Null)
        {
            throw new ReplayException($"The session's {count} frame times were too many to keep in its record, so it cannot be replayed.");
        }

        log.FrameTimes.AddRange(UnpackFrameTimes(replay.GetProperty("frame_times").GetString() ?? "", count));
        if (log.Rounds.Count == 0 || log.Screens.Count == 0)
        {
            throw new ReplayException("The record's replay data has no rounds or no screen size.");
        }

        return log;
    }

    private static float[] Floats(JsonElement array, int length)
    {
        var values = new float[length];
        for (var i = 0; i < length; i++)
        {
            values[i] = array[i].GetSingle();
        }

        return values;
    }

    /// <summary>
    /// The frame times, exact to the bit and small: a time that is a whole number of microseconds (the window's
    /// clock gives those) is written as its difference from the last such time, zigzagged, as a varint with the low
    /// bit clear; any other time as the varint 1 followed by its four bytes. The whole is deflated and in base64, so a
    /// minute of play at 60 frames a second takes a few kilobytes.
    /// </summary>
    internal static string PackFrameTimes(IReadOnlyList<float> times)
    {
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            Span<byte> bytes = stackalloc byte[sizeof(float)];
            var lastMicroseconds = 0L;
            foreach (var time in times)
            {
                var microseconds = (long)Math.Round(time * 1e6);
                if (Time.FromMicroseconds(microseconds) == time)
                {
                    var step = microseconds - lastMicroseconds;
                    WriteVarint(deflate, (ulong)((step << 1) ^ (step >> 63)) << 1);
                    lastMicroseconds = microseconds;
                }
                else
                {
                    WriteVarint(deflate, 1);
                    BinaryPrimitives.WriteSingleLittleEndian(bytes, time);
                    deflate.Write(bytes);
                }
            }
        }

        return Convert.ToBase64String(packed.GetBuffer(), 0, (int)packed.Length);
    }

    internal static float[] UnpackFrameTimes(string packed, int count)
    {
        if (count < 0)
        {
            throw new InvalidDataException($"a frame count of {count}");
        }

        var times = new float[count];
        using var deflate = new DeflateStream(new MemoryStream(Convert.FromBase64String(packed)), CompressionMode.Decompress);
        Span<byte> bytes = stackalloc byte[sizeof(float)];
        var lastMicroseconds = 0L;
        for (var i = 0; i < count; i++)
        {
            var word = ReadVarint(deflate);
            if (word == 1)
            {
                deflate.ReadExactly(bytes);
                times[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes);
            }
            else if ((word & 1) == 0)
            {
                var zigzag = word >> 1;
                lastMicroseconds += (long)(zigzag >> 1) ^ -(long)(zigzag & 1);
                times[i] = Time.FromMicroseconds(lastMicroseconds);
            }
            else
            {
                throw new InvalidDataException($"frame {i + 1} is written in no known form");
            }

            if (!(times[i] >= 0 && times[i] <= Time.MaximumDeltaTime))
            {
                throw new InvalidDataException($"frame {i + 1} lasts {times[i]} s");
            }
        }

        if (deflate.ReadByte() != -1)
        {
            throw new InvalidDataException($"more frame times than the {count} frames it names");
        }

        return times;
    }

    private static void WriteVarint(Stream stream, ulong value)
    {
        while (value >= 0x80)
        {
            stream.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }

        stream.WriteByte((byte)value);
    }

    private static ulong ReadVarint(Stream stream)
    {
        ulong value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = stream.ReadByte();
            if (b < 0)
            {
                throw new EndOfStreamException("the frame times end early");
            }

            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }

        throw new InvalidDataException("a frame time's varint runs on");
    }
}

/// <summary>One round as it started: the level's index in its table (Core and Assessment) and its settings.</summary>
public sealed record ReplayRound(int LevelIndex, TarvolenLevel Level);

/// <summary>The screen size, in pixels, from a frame on.</summary>
public sealed record ReplayScreen(int Frame, Vector2 Size);

/// <summary>A click that reached a ball: its frame, the pointer's screen point (pixels from the top left) and the ball.</summary>
public sealed record ReplayClick(int Frame, Vector2 Point, int Ball);
