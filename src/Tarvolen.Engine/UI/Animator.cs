namespace Tarvolen.Engine;

/// <summary>
/// Plays animation clips by named triggers: <see cref="SetTrigger"/> starts the clip bound to the name, taking
/// over from a clip still running (its values go on from where they are). The clip advances with the frame time.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> triggers = [];
    private readonly List<(AnimationClip.Track Track, Action<float>? Set)> running = [];
    private float time;
    private float length;

    /// <summary>The trigger whose clip was started last, or null before any; it stays set after the clip has finished.</summary>
    public string? CurrentTrigger { get; private set; }

    /// <summary>True from <see cref="SetTrigger"/> until the clip has played to its end.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Raised with the trigger's name when its clip has played to the end.</summary>
    public event Action<string>? Finished;

    /// <summary>Binds <paramref name="clip"/> to the trigger name, replacing any clip bound to it before; returns the animator for chaining.</summary>
    public Animator On(string trigger, AnimationClip clip)
    {
        triggers[trigger] = clip;
        return this;
    }

    /// <summary>Whether a clip is bound to the trigger name.</summary>
    public bool HasTrigger(string trigger) => triggers.ContainsKey(trigger);

    /// <summary>Starts the clip bound to the trigger from its beginning, dropping a clip still running; its tracks start from the values as they are now. An unknown trigger is logged as a warning and changes nothing.</summary>
    public void SetTrigger(string trigger)
    {
        if (!triggers.TryGetValue(trigger, out var clip))
        {
            Log.Warning($"Animator on '{GameObject.Name}' has no clip for the trigger \"{trigger}\".");
            return;
        }

        CurrentTrigger = trigger;
        running.Clear();
        foreach (var track in clip.Tracks)
        {
            running.Add((track, null));
        }

        time = 0;
        length = clip.Length;
        IsPlaying = true;
        Step(0);
    }

    /// <summary>Jumps the running clip to its end.</summary>
    public void Finish()
    {
        if (IsPlaying)
        {
            Step(length - time + 1);
        }
    }

    /// <summary>Advances the running clip by the frame time.</summary>
    protected override void Update()
    {
        if (IsPlaying)
        {
            Step(Time.DeltaTime);
        }
    }

    private void Step(float dt)
    {
        time += dt;
        for (var i = 0; i < running.Count; i++)
        {
            var (track, set) = running[i];
            if (time < track.Delay)
            {
                continue;
            }

            if (set is null)
            {
                set = track.Begin();
                running[i] = (track, set);
            }

            var t = track.Duration > 0 ? (time - track.Delay) / track.Duration : 1;
            set(AnimationClip.Apply(track.Ease, t));
        }

        if (time >= length)
        {
            IsPlaying = false;
            running.Clear();
            if (CurrentTrigger is { } name)
            {
                Finished?.Invoke(name);
            }
        }
    }
}
