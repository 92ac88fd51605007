/*
 * Exercises playback from Audio.Play to whatever IAudioOutput is installed, and the checks
 * AudioClip.FromSamples makes on its input. Tests put a recorder or one of the two small outputs
 * declared here in place of Audio.Output, then read back what arrived. xUnit builds a new instance
 * for each test, so each one starts with its own HeadlessHost, whose loop holds the volume and
 * output it changes.
 */
namespace Tarvolen.Engine.Tests.Audio;

using Audio = Tarvolen.Engine.Audio;

public sealed class AudioTests : IDisposable
{
    private static readonly AudioClip Beep = AudioClip.FromSamples("beep", 22050, [0f, 0.5f, -0.5f, 0f]);

    // The sound belongs to a loop; a test of its own has its own.
    private readonly HeadlessHost loop = new();

    public AudioTests() => Log.ToConsole = false;

    public void Dispose() => loop.Dispose();

    /// <summary>
    /// A null in heard marks a muted row. Volumes are clamped: 1.7 is heard at 1, while -0.2 reads
    /// back as 0 and sends nothing to the output.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.35f, 0.35f)]
    [InlineData(1.7f, 1f)]
    [InlineData(0f, null)]
    [InlineData(-0.2f, null)]
    public void A_played_clip_reaches_the_output_at_the_master_volume_and_not_at_all_when_muted(float volume, float? heard)
    {
        using var sounds = Audio.Record();
        Audio.Volume = volume;

        Audio.Play(Beep);

        if (heard is { } expected)
        {
            Assert.Equal([new PlayedSound("beep", expected)], sounds.Played);
        }
        else
        {
            Assert.Equal(0f, Audio.Volume);
            Assert.Empty(sounds.Played);
        }
    }

    [Fact]
    public void A_volume_that_is_not_a_number_is_refused_and_the_old_one_kept()
    {
        // Set to a recognisable value first, so a setter that changed the volume before refusing
        // NaN would be caught.
        Audio.Volume = 0.4f;

        Assert.Throws<ArgumentOutOfRangeException>(() => Audio.Volume = float.NaN);
        Assert.Equal(0.4f, Audio.Volume);
    }

    [Fact]
    public void With_no_output_playing_does_nothing_and_a_recorder_puts_back_the_output_before_it()
    {
        Audio.Play(Beep);

        var outer = Audio.Record();
        using (var inner = Audio.Record())
        {
            Audio.Play(Beep);
            Assert.Single(inner.Played);
            Assert.Empty(outer.Played);
        }

        // Disposing the inner recorder reinstalls the one that was active when it was made, so
        // recorders must be disposed in reverse order of creation.
        Assert.Same(outer, Audio.Output);
        Audio.Play(Beep);
        Assert.Single(outer.Played);
        outer.Dispose();
        Assert.Null(Audio.Output);
    }

    private sealed class BrokenOutput : IAudioOutput
    {
        public int Calls { get; private set; }

        public void Play(AudioClip clip, float volume)
        {
            // Counted before the throw, so failed attempts show in Calls.
            Calls++;
            throw new InvalidOperationException("device lost");
        }
    }

    [Fact]
    public void A_failing_output_or_a_missing_clip_never_throws_and_the_failure_is_logged_once_per_output()
    {
        using var log = Log.Capture();
        var broken = new BrokenOutput();
        Audio.Output = broken;

        Audio.Play(Beep);
        Audio.Play(Beep);
        Audio.Play(null!);

        // Three plays give two calls: the null clip is turned away before it reaches the output.
        // The two failures share one warning, and the missing clip adds the second.
        Assert.Equal(2, broken.Calls);
        var warnings = log.Texts(LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("\"beep\" could not be played (InvalidOperationException: device lost)", warnings[0]);
        Assert.Contains("without a clip", warnings[1]);

        // A new instance of the same class counts as another output, so its first failure is
        // logged again.
        Audio.Output = new BrokenOutput();
        Audio.Play(Beep);
        Assert.Equal(3, log.Texts(LogLevel.Warning).Count());
    }

    private sealed class ThreadNotingOutput : IAudioOutput
    {
        public List<(string Clip, int Thread, int Frame)> Played { get; } = [];

        /// <summary>
        /// Notes the thread and frame at delivery, not those of the request.
        /// </summary>
        public void Play(AudioClip clip, float volume) => Played.Add((clip.Name, Environment.CurrentManagedThreadId, Time.FrameCount));
    }

    [Fact]
    public void A_clip_asked_for_on_another_thread_plays_on_the_loop_thread_in_the_next_frame()
    {
        var host = loop;
        host.RunFrames(2);
        var output = new ThreadNotingOutput();
        Audio.Output = output;
        var loopThread = Environment.CurrentManagedThreadId;

        var other = new Thread(() => Audio.Play(Beep));
        other.Start();
        // Joined before the check, so the request is complete and the empty list shows it is
        // waiting for a frame.
        other.Join();
        Assert.Empty(output.Played);
        host.RunFrame();

        // Two frames ran before the request, so the next one is frame 3.
        Assert.Equal([("beep", loopThread, 3)], output.Played);
    }

    /// <summary>
    /// Each row breaks one rule only; rows about name, rate or count keep the odd sample at a valid
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(" ", 22050, 4, 0f)]
    [InlineData("c", 4000, 4, 0f)]
    [InlineData("c", 400000, 4, 0f)]
    [InlineData("c", 22050, 0, 0f)]
    [InlineData("c", 22050, 4, float.NaN)]
    [InlineData("c", 22050, 4, 1.01f)]
    [InlineData("c", 22050, 4, -1.5f)]
    public void A_clip_is_refused_without_a_name_a_usable_rate_samples_or_with_a_sample_outside_the_range(string name, int rate, int count, float odd)
    {
        var samples = new float[count];
        if (count > 0)
        {
            samples[count / 2] = odd;
        }

        Assert.ThrowsAny<ArgumentException>(() => AudioClip.FromSamples(name, rate, samples));
    }

    [Fact]
    public void A_clip_keeps_its_own_copy_of_the_samples()
    {
        var samples = new[] { 0f, 1f, -1f, 0f, 0.25f };
        var clip = AudioClip.FromSamples("copy", 10000, samples);
        samples[1] = 0;

        Assert.Equal([0f, 1f, -1f, 0f, 0.25f], clip.Samples.ToArray());
        // Five samples at 10000 per second last 0.0005 seconds.
        Assert.Equal(0.0005f, clip.Length, 6);
    }
}
