namespace Tarvolen.Engine.Tests.Core;

/// <summary>Writes every lifecycle call it receives into a shared journal, as "name:Call@frame".</summary>
public class Recorder : Behaviour
{
    // Per test: tests run side by side, each with journals of its own.
    private static readonly AsyncLocal<List<string>?> nextJournal = new();

    /// <summary>The journal new recorders of this test write to, so even their Awake is on record.</summary>
    public static List<string> NextJournal
    {
        get => nextJournal.Value ??= [];
        set => nextJournal.Value = value;
    }

    public List<string> Journal { get; set; } = NextJournal;

    public Action<Recorder>? OnUpdate { get; set; }

    public Action<Recorder>? OnStart { get; set; }

    private void Note(string call) => Journal.Add($"{GameObject.Name}:{call}@{Time.FrameCount}");

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start()
    {
        Note("Start");
        OnStart?.Invoke(this);
    }

    protected override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void FixedUpdate() => Note("FixedUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    protected override void OnApplicationQuit() => Note("OnApplicationQuit");
}
