using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The training's sound cues, made in code: soft tones, each under half a second, quiet enough to sit under
/// the player's attention. Play one with <c>SoundCues.Play(SoundCues.RoundStart)</c>; the master volume
/// (<see cref="Audio.Volume"/>) applies, and with no sound device nothing happens.
/// </summary>
public static class SoundCues
{
    /// <summary>A round begins: a rising two-note chime.</summary>
    public static readonly AudioClip RoundStart = new CueSynth()
        .Note(0f, 0.22f, Pitch.E5, decay: 0.14f, CueTimbre.Bell)
        .Note(0.13f, 0.29f, Pitch.A5, decay: 0.14f, CueTimbre.Bell)
        .Build("round-start", peak: 0.42f);

    /// <summary>The targets' highlight ends and tracking starts: a soft tick.</summary>
    public static readonly AudioClip HighlightEnd = new CueSynth()
        .Note(0f, 0.09f, 990f, decay: 0.03f, endFrequency: 880f)
        .Build("highlight-end", peak: 0.3f);

    /// <summary>The player picks an orb: a short, light click.</summary>
    public static readonly AudioClip Selection = new CueSynth()
        .Note(0f, 0.05f, 1760f, decay: 0.015f, CueTimbre.Triangle, endFrequency: 1320f)
        .Build("selection", peak: 0.3f);

    /// <summary>Every pick was right: a bright major arpeggio.</summary>
    public static readonly AudioClip Correct = new CueSynth()
        .Note(0f, 0.24f, Pitch.C5, decay: 0.11f, CueTimbre.Bell)
        .Note(0.07f, 0.24f, Pitch.E5, decay: 0.11f, CueTimbre.Bell)
        .Note(0.14f, 0.24f, Pitch.G5, decay: 0.11f, CueTimbre.Bell)
        .Note(0.21f, 0.24f, Pitch.C6, decay: 0.13f, CueTimbre.Bell)
        .Build("correct", peak: 0.42f);

    /// <summary>A pick was wrong: a low, gentle two-note fall.</summary>
    public static readonly AudioClip Wrong = new CueSynth()
        .Note(0f, 0.2f, Pitch.Eb4, decay: 0.16f, CueTimbre.Triangle)
        .Note(0.16f, 0.26f, Pitch.B3, decay: 0.16f, CueTimbre.Triangle)
        .Build("wrong", peak: 0.38f);

    /// <summary>The level goes up: a sweep upwards.</summary>
    public static readonly AudioClip LevelUp = new CueSynth()
        .Note(0f, 0.4f, 440f, decay: 0.8f, CueTimbre.Bell, endFrequency: 1320f)
        .Build("level-up", peak: 0.38f);

    /// <summary>The level goes down: a sweep downwards.</summary>
    public static readonly AudioClip LevelDown = new CueSynth()
        .Note(0f, 0.4f, 880f, decay: 0.8f, CueTimbre.Bell, endFrequency: 293.66f)
        .Build("level-down", peak: 0.38f);

    /// <summary>Every cue, in the order a session meets them.</summary>
    public static IReadOnlyList<AudioClip> All { get; } = [RoundStart, HighlightEnd, Selection, Correct, Wrong, LevelUp, LevelDown];

    /// <summary>Starts <paramref name="cue"/> and returns at once; it never throws.</summary>
    public static void Play(AudioClip cue) => Audio.Play(cue);

    /// <summary>Equal-tempered pitches (A4 = 440 Hz) of the notes the cues use.</summary>
    private static class Pitch
    {
        public const float B3 = 246.94f;
        public const float Eb4 = 311.13f;
        public const float C5 = 523.25f;
        public const float E5 = 659.26f;
        public const float G5 = 783.99f;
        public const float A5 = 880f;
        public const float C6 = 1046.5f;
    }
}
