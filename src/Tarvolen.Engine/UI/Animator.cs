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

    public string? CurrentTrigger { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Raised with the trigger's name when its clip has played to the end.</summary>
    public event Action<string>? Finished;

    public Animator On(string trigger, AnimationClip clip)
    {
        triggers[trigger] = clip;
        return this;
    }

    public bool HasTrigger(string trigger) => triggers.ContainsKey(trigger);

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
