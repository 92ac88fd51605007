using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The timbres of <see cref="CueSynth"/>: all soft, with few and weak overtones.</summary>
internal enum CueTimbre
{
    Sine,

    /// <summary>A sine with a faint second and third partial, like a small bell.</summary>
    Bell,

    /// <summary>A triangle wave: a little brighter than a sine, still mellow.</summary>
    Triangle,
}

/// <summary>
/// Makes the game's short cues from notes: each note starts from silence with a short rise, fades away, and
/// reaches silence again at its end, so no cue clicks when it starts or stops. The finished mix is scaled to a
/// quiet peak.
/// </summary>
internal sealed class CueSynth
{
    public const int SampleRate = 44100;

    private const float Attack = 0.004f;
    private const float LongestRelease = 0.03f;

    private readonly List<Tone> notes = [];

    private readonly record struct Tone(float Start, float Length, float Frequency, float EndFrequency, float Decay, CueTimbre Timbre, float Gain);

    /// <summary>
    /// Adds a note from <paramref name="start"/> seconds, for <paramref name="length"/> seconds, gliding from
    /// <paramref name="frequency"/> to <paramref name="endFrequency"/> (the same when not given); its level falls
    /// by e in every <paramref name="decay"/> seconds.
    /// </summary>
    public CueSynth Note(float start, float length, float frequency, float decay, CueTimbre timbre = CueTimbre.Sine, float? endFrequency = null, float gain = 1f)
    {
        notes.Add(new Tone(start, length, frequency, endFrequency ?? frequency, decay, timbre, gain));
        return this;
    }

    public AudioClip Build(string name, float peak)
    {
        var end = 0f;
        foreach (var note in notes)
        {
            end = Math.Max(end, note.Start + note.Length);
        }

        var mix = new float[(int)MathF.Ceiling(end * SampleRate) + 1];
        foreach (var note in notes)
        {
            Render(note, mix);
        }

        var loudest = 0f;
        foreach (var sample in mix)
        {
            loudest = Math.Max(loudest, MathF.Abs(sample));
        }

        var scale = loudest > 0 ? peak / loudest : 0;
        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] *= scale;
        }

        return AudioClip.FromSamples(name, SampleRate, mix);
    }

    private static void Render(Tone note, float[] mix)
    {
        var first = (int)MathF.Round(note.Start * SampleRate);
        var count = (int)MathF.Round(note.Length * SampleRate);
        var attack = Math.Max(1, (int)(Attack * SampleRate));
        var release = Math.Max(1, (int)(Math.Min(LongestRelease, note.Length / 3) * SampleRate));
        var glide = MathF.Log(note.EndFrequency / note.Frequency);
        var phase = 0.0;
        for (var j = 0; j < count && first + j < mix.Length; j++)
        {
            var t = (float)j / SampleRate;
            var envelope = MathF.Exp(-t / note.Decay) * Ramp((float)j / attack) * Ramp((float)(count - 1 - j) / release);
            mix[first + j] += note.Gain * envelope * Wave(note.Timbre, phase);

            // An exponential glide sounds even to the ear: the same musical interval in every moment.
            var frequency = note.Frequency * MathF.Exp(glide * j / count);
            phase += frequency / SampleRate;
        }
    }

    /// <summary>0 at 0, rising along a half cosine to 1 at 1 and after.</summary>
    private static float Ramp(float x) => x >= 1 ? 1 : 0.5f - 0.5f * MathF.Cos(MathF.PI * Math.Max(0, x));

    /// <summary>The waveform at <paramref name="phase"/> cycles.</summary>
    private static float Wave(CueTimbre timbre, double phase)
    {
        var cycle = (float)(phase - Math.Floor(phase));
        var angle = 2 * MathF.PI * cycle;
        return timbre switch
        {
            CueTimbre.Bell => MathF.Sin(angle) + 0.22f * MathF.Sin(2 * angle) + 0.07f * MathF.Sin(3 * angle),
            // Starts at 0 rising, like the sine, so a note begins at the same point whatever its timbre.
            CueTimbre.Triangle => 1 - 4 * MathF.Abs(((cycle + 0.25f) % 1f) - 0.5f),
            _ => MathF.Sin(angle),
        };
    }
}
