using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>Keeps a settings box in step with a setting that a key can change too (F11, F3), without writing it back.</summary>
public sealed class SettingsToggle : Behaviour
{
    private Toggle? toggle;
    private Func<GameSettings, bool>? read;

    public void Bind(Toggle box, Func<GameSettings, bool> setting)
    {
        toggle = box;
        read = setting;
    }

    protected override void OnEnable()
    {
        GameContext.Current.Settings.Changed += Follow;
        Follow(GameContext.Current.Settings.Current);
    }

    protected override void OnDisable() => GameContext.Current.Settings.Changed -= Follow;

    private void Follow(GameSettings settings)
    {
        if (toggle is not null && read is not null && toggle.IsOn != read(settings))
        {
            toggle.SetIsOnWithoutNotify(read(settings));
        }
    }
}
