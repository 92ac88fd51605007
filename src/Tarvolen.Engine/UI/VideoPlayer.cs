namespace Tarvolen.Engine;

/// <summary>
/// A clip made in code: <c>build</c> puts what the clip shows under the player's target element and returns the
/// step that draws the frame for a time (seconds from the clip's start).
/// </summary>
public sealed class VideoClip(string name, float length, Func<GameObject, Action<float>> build)
{
    public string Name { get; } = name;

    /// <summary>Seconds.</summary>
    public float Length { get; } = length > 0 ? length : throw new ArgumentOutOfRangeException(nameof(length), "A clip lasts some time.");

    internal Action<float> Build(GameObject target) => build(target);
}

/// <summary>
/// Plays a <see cref="VideoClip"/> on its target element (its own scene object unless set), with the frame time:
/// play, pause, stop, loop, and an event at the end of each pass.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private VideoClip? clip;
    private VideoClip? builtFor;
    private Action<float>? frame;

    public VideoClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            Time = 0;
        }
    }

    public GameObject? Target { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public bool IsLooping { get; set; }

    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The frame has been built for the current clip.</summary>
    public bool IsPrepared => clip is not null && builtFor == clip;

    /// <summary>Raised when the clip reaches its end (every pass when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    protected override void Start()
    {
        if (PlayOnAwake && clip is not null && !IsPlaying)
        {
            Play();
        }
    }

    public void Prepare()
    {
        if (clip is not null && builtFor != clip)
        {
            frame = clip.Build(Target ?? GameObject);
            builtFor = clip;
            frame(Time);
        }
    }

    public void Play()
    {
        if (clip is null)
        {
            Log.Warning($"VideoPlayer on '{GameObject.Name}' has no clip to play.");
            return;
        }

        Prepare();
        IsPlaying = true;
    }

    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
        frame?.Invoke(0);
    }

    protected override void Update()
    {
        if (!IsPlaying || clip is null || frame is null)
        {
            return;
        }

        Time += Engine.Time.DeltaTime * PlaybackSpeed;
        if (Time >= clip.Length)
        {
            if (IsLooping)
            {
                Time %= clip.Length;
                frame(Time);
            }
            else
            {
                Time = clip.Length;
                frame(Time);
                IsPlaying = false;
            }

            LoopPointReached?.Invoke(this);
            return;
        }

        frame(Time);
    }
}
