/*
 * Checks the game's sound cues at two levels: the raw samples of a clip, and the record of what
 * was played. The sample tests look a cue up by name in SoundCues.All and measure its length,
 * peak, silent ends and pitch. Pitch is estimated by a helper that counts zero crossings, so no
 * audio device takes part. The playback test records sounds under a headless host and compares
 * clip names and volumes.
 */
using Tarvolen.Engine;

namespace Tarvolen.Tests.Audio;

public sealed class SoundCueTests
{
    public static TheoryData<string> CueNames => [.. SoundCues.All.Select(c => c.Name)];

    /// <summary>
    /// Single throws on a missing name and on a duplicate one, so either fails the test that asked.
    /// </summary>
    private static AudioClip Cue(string name) => SoundCues.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(CueNames))]
    public void A_cue_is_short_quiet_and_starts_and_ends_in_silence(string name)
    {
        var cue = Cue(name);
        var samples = cue.Samples.ToArray();
        var peak = samples.Max(MathF.Abs);

        Assert.InRange(cue.Length, 0.03f, 0.5f);
        Assert.InRange(peak, 0.2f, 0.5f);
        Assert.Equal(0f, samples[0]);
        Assert.Equal(0f, samples[^1]);

        // Half a millisecond in from either end the sound is still barely there: it swells and fades, never jumps.
        var edge = cue.SampleRate / 2000;
        Assert.True(samples[..edge].Max(MathF.Abs) < 0.06f * peak, "the cue starts with a jump");
        Assert.True(samples[^edge..].Max(MathF.Abs) < 0.06f * peak, "the cue ends with a jump");
    }

    [Fact]
    public void The_cues_are_seven_distinct_clips_and_the_frequent_ones_are_the_shortest()
    {
        Assert.Equal(["round-start", "highlight-end", "selection", "correct", "wrong", "level-up", "level-down"], SoundCues.All.Select(c => c.Name));
        Assert.True(SoundCues.Selection.Length <= 0.1f, $"a selection click of {SoundCues.Selection.Length:0.000} s");
        Assert.True(SoundCues.HighlightEnd.Length <= 0.1f, $"a highlight tick of {SoundCues.HighlightEnd.Length:0.000} s");
    }

    [Theory]
    [InlineData("round-start", 659.3, 880)]
    [InlineData("correct", 523.3, 1046.5)]
    [InlineData("wrong", 311.1, 246.9)]
    [InlineData("level-up", 478, 1215)]
    [InlineData("level-down", 810, 319)]
    public void A_cue_moves_between_the_pitches_it_is_heard_by(string name, float opening, float closing)
    {
        var cue = Cue(name);
        // The cue glides, so the pitch is taken over only the first and last 15 % of it. Each may
        // be 8 % off: for 880 Hz anything from 809.6 to 950.4 passes.
        var stretch = (int)(cue.SampleCount * 0.15f);

        Assert.InRange(Pitch(cue, 0, stretch), opening * 0.92f, opening * 1.08f);
        Assert.InRange(Pitch(cue, cue.SampleCount - stretch, cue.SampleCount), closing * 0.92f, closing * 1.08f);
    }

    [Fact]
    public void Playing_a_cue_plays_that_clip_at_the_master_volume()
    {
        using var host = new HeadlessHost();
        // Recording has to begin before the first Play, or that sound would be missing from the
        // list.
        using var sounds = Engine.Audio.Record();
        Engine.Audio.Volume = 0.8f;

        SoundCues.Play(SoundCues.Correct);
        SoundCues.Play(SoundCues.LevelUp);

        Assert.Equal([new PlayedSound("correct", 0.8f), new PlayedSound("level-up", 0.8f)], sounds.Played);
    }

    /// <summary>The pitch in samples <paramref name="from"/> to <paramref name="to"/>, from the zero crossings.</summary>
    private static float Pitch(AudioClip cue, int from, int to)
    {
        var samples = cue.Samples;
        var crossings = 0;
        for (var i = from + 1; i < to; i++)
        {
            // Zero counts as positive here, so the silent first sample followed by a rising wave
            // is no crossing.
            if ((samples[i - 1] < 0) != (samples[i] < 0))
            {
                crossings++;
            }
        }

        // A full cycle crosses zero twice. Ten crossings in 441 samples at 44100 a second are 5
        // cycles in 0.01 s, which is 500 Hz.
        return crossings / 2f * cue.SampleRate / (to - from);
    }
}
