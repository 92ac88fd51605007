namespace Tarvolen.Engine;

/// <summary>
/// An output with no device that remembers what it was asked to play, so headless tests can check the cues.
/// Made by <see cref="Audio.Record"/>, which puts the previous output back when the recorder is disposed.
/// </summary>
public sealed class RecordingAudioOutput : IAudioOutput, IDisposable
{
    private readonly Lock gate = new();
    private readonly List<PlayedSound> played = [];
    private readonly IAudioOutput? previous;

    internal RecordingAudioOutput(IAudioOutput? previous) => this.previous = previous;

    /// <summary>What was played, oldest first.</summary>
    public IReadOnlyList<PlayedSound> Played
    {
        get
        {
            lock (gate)
            {
                return [.. played];
            }
        }
    }

    /// <summary>The names of the clips played, oldest first.</summary>
    public IReadOnlyList<string> Names => [.. Played.Select(p => p.Clip)];

    /// <inheritdoc/>
    public void Play(AudioClip clip, float volume)
    {
        lock (gate)
        {
            played.Add(new PlayedSound(clip.Name, volume));
        }
    }

    /// <summary>Forgets what was played so far, so a test can check only what follows.</summary>
    public void Clear()
    {
        lock (gate)
        {
            played.Clear();
        }
    }

    /// <summary>Puts the output that was there before back, unless another output has replaced this one meanwhile.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(Audio.Output, this))
        {
            Audio.Output = previous;
        }
    }
}
