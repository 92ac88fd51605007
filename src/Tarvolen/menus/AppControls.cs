using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The keys that work in every scene and the settings that outlive them: F11 switches full screen, F3 the frame-rate
/// line in the corner. It lives on an object of the start-up scene that survives every later load, and makes the
/// window follow the player's settings from the first frame on.
/// </summary>
public class AppControls : Behaviour
{
    public Text? frameRateText;

    private float shownFor;
    private int framesCounted;
    private float secondsCounted;

    protected override void Awake()
    {
        GameContext.Current.Settings.Changed += Apply;
        Apply(GameContext.Current.Settings.Current);
    }

    protected override void Start() => Apply(GameContext.Current.Settings.Current);

    protected override void OnDestroy() => GameContext.Current.Settings.Changed -= Apply;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F11))
        {
            GameContext.Current.Settings.Change(s => s.FullScreen = !s.FullScreen);
        }

        if (Input.GetKeyDown(Key.F3))
        {
            GameContext.Current.Settings.Change(s => s.ShowFrameRate = !s.ShowFrameRate);
        }

        CountFrames();
    }

    private void Apply(GameSettings settings)
    {
        Application.FullScreen = settings.FullScreen;
        Audio.Volume = settings.Volume;
        frameRateText?.GameObject.SetActive(settings.ShowFrameRate);
    }

    // The rate over the last half second, by the frame clock: steadier to read than one frame's time.
    private void CountFrames()
    {
        if (frameRateText is not { } text || !text.GameObject.ActiveSelf)
        {
            return;
        }

        framesCounted++;
        secondsCounted += Time.DeltaTime;
        shownFor += Time.DeltaTime;
        if (shownFor >= 0.5f && secondsCounted > 0)
        {
            text.Value = $"{framesCounted / secondsCounted:0} FPS \u00B7 {1000 * secondsCounted / framesCounted:0.0} ms";
            framesCounted = 0;
            secondsCounted = 0;
            shownFor = 0;
        }
    }
}
