namespace Tarvolen.Engine;

/// <summary>
/// Where <see cref="Audio.Play"/> sends a clip: the window host's sound device, or a recorder in tests. It is
/// called on the loop's thread only, must return at once and may fail; a failure is logged, never passed on.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts <paramref name="clip"/> at <paramref name="volume"/> (above 0, up to 1) and returns without waiting for it.</summary>
    void Play(AudioClip clip, float volume);
}
