namespace Tarvolen.Engine;

/// <summary>
/// A clip made in code: <c>build</c> puts what the clip shows under the player's target element and returns the
/// step that draws the frame for a time (seconds from the clip's start).
/// </summary>
public sealed class VideoClip(string name, float length, Func<GameObject, Action<float>> build)
{
    /// <summary>The clip's name, for the log.</summary>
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

    /// <summary>The clip to play, or null for none; setting it rewinds to the start.</summary>
    public VideoClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            Time = 0;
        }
    }

    /// <summary>The element the clip builds its picture under; the player's own scene object when null.</summary>
    public GameObject? Target { get; set; }

    /// <summary>Whether the clip starts playing by itself before the player's first frame.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Whether the clip starts over at its end instead of stopping on its last frame.</summary>
    public bool IsLooping { get; set; }

    /// <summary>How fast the clip runs against game time; 1 is normal speed.</summary>
    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>True from <see cref="Play"/> until <see cref="Pause"/>, <see cref="Stop"/> or the end of a clip that does not loop.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The frame has been built for the current clip.</summary>
    public bool IsPrepared => clip is not null && builtFor == clip;

    /// <summary>Raised when the clip reaches its end (every pass when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Starts the clip when <see cref="PlayOnAwake"/> is set and it is not already playing.</summary>
    protected override void Start()
    {
        if (PlayOnAwake && clip is not null && !IsPlaying)
        {
            Play();
        }
    }

    /// <summary>Builds the clip's picture under the target and shows the frame at <see cref="Time"/>, once per clip; <see cref="Play"/> does it when needed.</summary>
    public void Prepare()
    {
        if (clip is not null && builtFor != clip)
        {
            frame = clip.Build(Target ?? GameObject);
            builtFor = clip;
            frame(Time);
        }
    }

    /// <summary>Plays the clip from <see cref="Time"/>, preparing it first; without a clip it logs a warning.</summary>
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

    /// <summary>Stops advancing; the current frame stays shown and <see cref="Play"/> goes on from it.</summary>
    public void Pause() => IsPlaying = false;

    /// <summary>Stops and rewinds to the first frame, which is shown.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
        frame?.Invoke(0);
    }

    /// <summary>Advances the clip by the frame time times <see cref="PlaybackSpeed"/>, looping or stopping at its end.</summary>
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
