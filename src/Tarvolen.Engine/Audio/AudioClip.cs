namespace Tarvolen.Engine;

/// <summary>
/// A short sound held in memory: mono samples from −1 to 1 at a sample rate. Clips are made once (the game
/// synthesises its cues) and never change, so an output may upload each one a single time and keep it.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The lowest sample rate a clip may have, in Hz; <see cref="FromSamples"/> refuses a lower one.</summary>
    public const int MinimumSampleRate = 8000;
    /// <summary>The highest sample rate a clip may have, in Hz; <see cref="FromSamples"/> refuses a higher one.</summary>
    public const int MaximumSampleRate = 192000;

    private readonly float[] samples;

    private AudioClip(string name, int sampleRate, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        this.samples = samples;
    }

    /// <summary>The name the clip was made with; the recording output lists plays by it.</summary>
    public string Name { get; }

    /// <summary>Samples per second, between <see cref="MinimumSampleRate"/> and <see cref="MaximumSampleRate"/>.</summary>
    public int SampleRate { get; }

    /// <summary>The mono samples, each from −1 to 1; a view of the clip's own copy, never changed.</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>The number of samples; at least one.</summary>
    public int SampleCount => samples.Length;

    /// <summary>The clip's length in seconds.</summary>
    public float Length => (float)samples.Length / SampleRate;

    /// <summary>A clip of a copy of <paramref name="samples"/>; each must be a finite value from −1 to 1.</summary>
    public static AudioClip FromSamples(string name, int sampleRate, ReadOnlySpan<float> samples)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (sampleRate is < MinimumSampleRate or > MaximumSampleRate)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"A sample rate of {sampleRate} Hz is outside {MinimumSampleRate} to {MaximumSampleRate} Hz.");
        }

        if (samples.IsEmpty)
        {
            throw new ArgumentException($"The clip \"{name}\" has no samples.", nameof(samples));
        }

        for (var i = 0; i < samples.Length; i++)
        {
            if (!float.IsFinite(samples[i]) || samples[i] is < -1f or > 1f)
            {
                throw new ArgumentException($"Sample {i} of the clip \"{name}\" is {samples[i]}, not a value from −1 to 1.", nameof(samples));
            }
        }

        return new AudioClip(name, sampleRate, samples.ToArray());
    }

    /// <summary>The name, length and rate, as log lines show a clip.</summary>
    public override string ToString() => $"{Name} ({Length:0.000} s at {SampleRate} Hz)";
}
