using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tarvolen.Engine.Raylib;

/// <summary>
/// The sound device, through raylib's audio layer. Each clip is uploaded the first time it plays and kept until
/// the device closes. A clip has a few voices (aliases of one upload), so a cue played again while it still
/// sounds starts alongside rather than cutting the first off mid-wave, which would click.
/// </summary>
internal sealed class AudioOutput : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, Voices> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private readonly IAudioOutput? previous;
    private bool closed;

    private AudioOutput(IAudioOutput? previous) => this.previous = previous;

    /// <summary>
    /// Opens the default device and makes it <see cref="Audio.Output"/>; with none (a machine without sound, a
    /// server) says so in one line and returns null, and the game runs silent.
    /// </summary>
    public static AudioOutput? Open()
    {
        QuietAlsaErrors();
        Rl.InitAudioDevice();
        if (!Rl.IsAudioDeviceReady())
        {
            Log.Info("No sound device could be opened; the game runs without sound.");
            return null;
        }

        var output = new AudioOutput(Audio.Output);
        Audio.Output = output;
        Log.Info($"Sound device opened (volume {Audio.Volume:0.##})");
        return output;
    }

    public int UploadedClips => uploaded.Count;

    public void Play(AudioClip clip, float volume)
    {
        ObjectDisposedException.ThrowIf(closed, this);
        if (Environment.CurrentManagedThreadId != ownerThread)
        {
            throw new InvalidOperationException("The sound device is used from the thread that opened it only.");
        }

        if (!uploaded.TryGetValue(clip, out var voices))
        {
            voices = Upload(clip);
            uploaded.Add(clip, voices);
        }

        var sound = voices.Next();
        Rl.SetSoundVolume(sound, volume);
        Rl.PlaySound(sound);
    }

    /// <summary>
    /// On a machine without a sound card the audio layer asks ALSA after PulseAudio, and ALSA writes some twenty
    /// lines of configuration errors to the console; the one line above says all the player needs. The handler
    /// is the library's own switch for those lines and is left in place, as the library may be asked again.
    /// </summary>
    private static unsafe void QuietAlsaErrors()
    {
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    // ALSA declares the handler with a trailing "..."; a handler that reads none of the variable arguments may
    // leave them out of its signature.
    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    private static unsafe Voices Upload(AudioClip clip)
    {
        Sound sound;
        fixed (float* samples = clip.Samples)
        {
            // 32-bit samples are floats to raylib; the upload converts them to the device's format and copies them.
            var wave = new Wave
            {
                // Raylib-cs names the frame count SampleCount; with one channel the two are the same.
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            sound = Rl.LoadSoundFromWave(wave);
        }

        if (!Rl.IsSoundValid(sound))
        {
            throw new InvalidOperationException($"The sound device did not take the clip {clip}.");
        }

        var all = new Sound[VoicesPerClip];
        all[0] = sound;
        for (var i = 1; i < all.Length; i++)
        {
            all[i] = Rl.LoadSoundAlias(sound);
        }

        return new Voices(all);
    }

    /// <summary>
    /// Unloads the clips and closes the device. On PulseAudio closing can wait a second or two for the server's
    /// next request, which is why the host closes its window first.
    /// </summary>
    public void Dispose()
    {
        if (closed)
        {
            return;
        }

        closed = true;
        if (ReferenceEquals(Audio.Output, this))
        {
            Audio.Output = previous;
        }

        foreach (var voices in uploaded.Values)
        {
            voices.Unload();
        }

        uploaded.Clear();
        Rl.CloseAudioDevice();
    }

    private sealed class Voices(Sound[] sounds)
    {
        private int next;

        /// <summary>A voice that is silent now, or else the one started longest ago.</summary>
        public Sound Next()
        {
            // Voices are taken in turn from the one after the last started, so when all sound the first is the oldest.
            var chosen = next;
            for (var i = 0; i < sounds.Length; i++)
            {
                var candidate = (next + i) % sounds.Length;
                if (!Rl.IsSoundPlaying(sounds[candidate]))
                {
                    chosen = candidate;
                    break;
                }
            }

            next = (chosen + 1) % sounds.Length;
            return sounds[chosen];
        }

        public void Unload()
        {
            for (var i = sounds.Length - 1; i > 0; i--)
            {
                Rl.UnloadSoundAlias(sounds[i]);
            }

            Rl.UnloadSound(sounds[0]);
        }
    }
}
