namespace Tarvolen.Engine;

/// <summary>
/// The game's sound: one master volume and one output for the whole process. With no output (no device, or none
/// plugged in) playing does nothing. Playing never throws and never waits: a clip asked for from another thread
/// is handed to the loop and starts in its next frame, so the device is only ever touched on the loop's thread.
/// </summary>
public static class Audio
{
    private static float volume = 1f;
    private static volatile IAudioOutput? output;
    private static volatile bool failureLogged;

    /// <summary>The master volume from 0 (muted: nothing is played) to 1; values outside are clamped.</summary>
    public static float Volume
    {
        get => Volatile.Read(ref volume);
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The volume is a number from 0 to 1.");
            }

            Volatile.Write(ref volume, Math.Clamp(value, 0f, 1f));
        }
    }

    /// <summary>The output clips go to; the window host plugs in the sound device, tests a recorder; null plays nothing.</summary>
    public static IAudioOutput? Output
    {
        get => output;
        set
        {
            output = value;
            failureLogged = false;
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

        if (GameLoop.HasCurrent)
        {
            var loop = GameLoop.Current;
            if (!loop.IsShutDown && Environment.CurrentManagedThreadId != loop.Context.OwnerThreadId)
            {
                loop.Context.Post(static state => PlayHere((AudioClip)state!), clip);
                return;
            }
        }

        PlayHere(clip);
    }

    /// <summary>Records every clip played until the recorder is disposed, which restores the output before it.</summary>
    public static RecordingAudioOutput Record()
    {
        var recorder = new RecordingAudioOutput(output);
        Output = recorder;
        return recorder;
    }

    private static void PlayHere(AudioClip clip)
    {
        var target = output;
        var level = Volume;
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
            if (!failureLogged)
            {
                failureLogged = true;
                Log.Warning($"The sound \"{clip.Name}\" could not be played ({e.GetType().Name}: {e.Message}); sounds that fail after this one are not logged.");
            }
        }
    }
}
