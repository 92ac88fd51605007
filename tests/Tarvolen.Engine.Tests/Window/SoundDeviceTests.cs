using System.Diagnostics;
using Tarvolen.Engine.Raylib;
using Tarvolen.Tests.Shared;

namespace Tarvolen.Engine.Tests.Window;

using Audio = Tarvolen.Engine.Audio;

/// <summary>
/// The window host's sound device. Where a PulseAudio server runs, the test makes a null sink of its own, opens the
/// device on it and records the sink's monitor while a tone plays, to hear it.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class SoundDeviceTests
{
    private const int ToneFrequency = 440;
    private const float ToneAmplitude = 0.5f;
    private const int RecordRate = 48000;

    // Raylib's equal-power pan law, at the centre, plays a mono sound at this level on each of the two channels.
    private const float CentrePanLevel = 0.6875f;

    private static readonly AudioClip Tone = MakeTone();

    public SoundDeviceTests() => Log.ToConsole = false;

    /// <summary>Plays the tone in frames 3, 4 and 5: the later two while the first still sounds.</summary>
    public sealed class TonePlayer : Behaviour
    {
        private const int Repeats = 2;

        public bool OutputDuringRun { get; private set; }

        /// <summary>How many clips the device held after the last play; -1 without a device.</summary>
        public int Uploaded { get; private set; } = -1;

        protected override void Update()
        {
            if (Time.FrameCount < 3 || Time.FrameCount > 3 + Repeats)
            {
                return;
            }

            OutputDuringRun = Audio.Output is not null;
            Audio.Play(Tone);
            if (Audio.Output is AudioOutput device)
            {
                Uploaded = device.UploadedClips;
            }
        }
    }

    [SkippableFact]
    public void The_window_opens_the_sound_device_or_says_in_one_line_that_it_runs_silent_and_closes_it_at_exit()
    {
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display for the window test: {problem}");

        using var log = Log.Capture();
        var player = RunWindow(frames: 10);

        var soundLines = log.Lines.Where(l => l.Text.Contains("sound device", StringComparison.OrdinalIgnoreCase)).ToList();
        var line = Assert.Single(soundLines);
        Assert.Equal(LogLevel.Info, line.Level);
        var opened = line.Text.StartsWith("Sound device opened", StringComparison.Ordinal);
        Assert.Equal(opened, player.OutputDuringRun);
        Assert.Equal(opened ? 1 : -1, player.Uploaded);
        Assert.Empty(log.Texts(LogLevel.Warning));
        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.Null(Audio.Output);
    }

    [SkippableTheory]
    [InlineData(0.4f)]
    [InlineData(0f)]
    public void A_played_clip_comes_out_of_the_device_at_the_master_volume(float volume)
    {
        // A sink of this test's own: what the other tests of the run play (the game's cues among them) goes elsewhere.
        using var sink = PrivateSink.TryCreate("sound-test", out var problem);
        Skip.If(sink is null, $"No sound server to listen to: {problem}");

        // The device needs no window; without one this test cannot take the focus from another test's window.
        using var host = new HeadlessHost();
        Audio.Volume = volume;
        var processSink = Environment.GetEnvironmentVariable("PULSE_SINK");
        var recorded = RecordWhile(sink.Monitor, () =>
        {
            NativeEnvironment.Set("PULSE_SINK", sink.Name);
            try
            {
                using var device = AudioOutput.Open();
                Assert.NotNull(device);
                Audio.Play(Tone);
                Thread.Sleep(600);
            }
            finally
            {
                NativeEnvironment.Set("PULSE_SINK", processSink);
            }
        });

        Assert.True(recorded.Length > RecordRate / 2, $"the monitor gave {recorded.Length} samples");
        var peak = recorded.Max(MathF.Abs);
        if (volume == 0)
        {
            Assert.True(peak < 0.002f, $"muted, yet the device played a peak of {peak:0.0000}");
            return;
        }

        var expected = ToneAmplitude * volume * CentrePanLevel;
        Assert.InRange(peak, expected * 0.85f, expected * 1.15f);
        Assert.InRange(DominantFrequency(recorded, peak), ToneFrequency - 15, ToneFrequency + 15);
    }

    private static TonePlayer RunWindow(int frames)
    {
        var loop = new GameLoop([new SceneDefinition("Sound", "Assets/Scenes/Sound.scene", static () => new GameObject("Player").AddComponent<TonePlayer>())]);
        loop.LoadFirstScene();
        try
        {
            var player = loop.Objects.Single(o => o.Name == "Player").GetComponent<TonePlayer>()!;
            using var host = new WindowHost(loop, new WindowHostOptions { Width = 480, Height = 270, MaxFrames = frames, FixedFrameTime = 1f / 60f, TargetFrameRate = 60 });
            host.Run();
            return player;
        }
        finally
        {
            loop.Shutdown();
        }
    }

    /// <summary>Records <paramref name="monitor"/>, as mono floats at <see cref="RecordRate"/>, while <paramref name="action"/> runs.</summary>
    private static float[] RecordWhile(string monitor, Action action)
    {
        var start = new ProcessStartInfo("parec", $"--raw --format=s16le --rate={RecordRate} --channels=1 --latency-msec=20 --device={monitor}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var recorder = Process.Start(start)!;
        var bytes = new MemoryStream();
        long received = 0;
        var copying = Task.Run(() =>
        {
            var buffer = new byte[8192];
            int count;
            while ((count = recorder.StandardOutput.BaseStream.Read(buffer)) > 0)
            {
                bytes.Write(buffer, 0, count);
                Interlocked.Add(ref received, count);
            }
        });
        try
        {
            // The recording must be running before the clip plays; it is once the first data arrives.
            var clock = Stopwatch.StartNew();
            while (Interlocked.Read(ref received) == 0 && clock.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(10);
            }

            action();
            Thread.Sleep(200);
        }
        finally
        {
            recorder.Kill();
            recorder.WaitForExit();
            copying.Wait(TimeSpan.FromSeconds(5));
        }

        var raw = bytes.ToArray();
        var samples = new float[raw.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BitConverter.ToInt16(raw, i * 2) / 32768f;
        }

        return samples;
    }

    /// <summary>The frequency from the zero crossings over the loud stretch of the recording.</summary>
    private static float DominantFrequency(float[] samples, float peak)
    {
        var first = Array.FindIndex(samples, s => MathF.Abs(s) > peak * 0.5f);
        var last = Array.FindLastIndex(samples, s => MathF.Abs(s) > peak * 0.5f);
        var crossings = 0;
        for (var i = first + 1; i <= last; i++)
        {
            if ((samples[i - 1] < 0) != (samples[i] < 0))
            {
                crossings++;
            }
        }

        return crossings / 2f / ((last - first) / (float)RecordRate);
    }

    /// <summary>A 0.4 s sine with 10 ms fades, so neither end clicks.</summary>
    private static AudioClip MakeTone()
    {
        const int rate = 44100;
        var samples = new float[rate * 2 / 5];
        var fade = rate / 100;
        for (var i = 0; i < samples.Length; i++)
        {
            var envelope = Math.Min(1f, Math.Min(i, samples.Length - 1 - i) / (float)fade);
            samples[i] = ToneAmplitude * envelope * MathF.Sin(2 * MathF.PI * ToneFrequency * i / rate);
        }

        return AudioClip.FromSamples("tone", rate, samples);
    }
}
