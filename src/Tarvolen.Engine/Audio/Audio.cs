namespace Tarvolen.Engine;

/// <summary>
/// The game's sound: one master volume and one output for each loop (<see cref="AudioState"/>). With no output (no
/// device, or none plugged in) playing does nothing. Playing never throws and never waits: a clip asked for from another thread
/// is handed to the loop and starts in its next frame, so the device is only ever touched on the loop's thread.
/// </summary>
public static class Audio
{
    private static AudioState State => GameLoop.Current.GetSystem<AudioState>();

    /// <summary>The master volume from 0 (muted: nothing is played) to 1; values outside are clamped.</summary>
    public static float Volume
    {
        get => State.Volume;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The volume is a number from 0 to 1.");
            }

            State.Volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>The output clips go to; the window host plugs in the sound device, tests a recorder; null plays nothing.</summary>
    public static IAudioOutput? Output
    {
        get => State.Output;
        set
        {
            State.Output = value;
            State.FailureLogged = false;
        }
    }

    /// <summary>Starts <paramref name="clip"/> at the master volume and returns at once.</summary>
    public static void Play(AudioClip clip)
    {
        if (clip is null)
        {
            Log.Warning("A sound was asked for without a clip; nothing is played.");
            return;
        }

        if (!GameLoop.HasCurrent)
        {
            return;
        }

        var loop = GameLoop.Current;
        var audio = loop.GetSystem<AudioState>();
        if (!loop.IsShutDown && Environment.CurrentManagedThreadId != loop.Context.OwnerThreadId)
        {
            loop.Context.Post(state => PlayHere(audio, (AudioClip)state!), clip);
            return;
        }

        PlayHere(audio, clip);
    }

    /// <summary>Records every clip played until the recorder is disposed, which restores the output before it.</summary>
    public static RecordingAudioOutput Record()
    {
        var recorder = new RecordingAudioOutput(Output);
        Output = recorder;
        return recorder;
    }

    private static void PlayHere(AudioState audio, AudioClip clip)
    {
        var target = audio.Output;
        var level = audio.Volume;
        if (target is null || level <= 0f)
        {
            return;
        }

        try
        {
            target.Play(clip, level);
        }
        catch (Exception e)
        {
            // A broken device would otherwise write a line for every cue of the session.
            if (!audio.FailureLogged)
            {
                audio.FailureLogged = true;
                Log.Warning($"The sound \"{clip.Name}\" could not be played ({e.GetType().Name}: {e.Message}); sounds that fail after this one are not logged.");
            }
        }
    }
}

/// <summary>One loop's sound: its master volume and its output. Read from any thread that plays, hence volatile.</summary>
public sealed class AudioState
{
    private volatile float volume = 1f;
    private volatile IAudioOutput? output;
    private volatile bool failureLogged;

    /// <summary>The master volume from 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        internal set => volume = value;
    }

    /// <summary>The output clips go to, or null.</summary>
    public IAudioOutput? Output
    {
        get => output;
        internal set => output = value;
    }

    internal bool FailureLogged
    {
        get => failureLogged;
        set => failureLogged = value;
    }
}
