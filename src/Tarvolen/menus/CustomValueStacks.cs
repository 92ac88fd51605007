using System.Globalization;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The Custom settings as stacks of 3D value items beside the Custom panel, for a player who points with the head,
/// where a slider is awkward to drag. A chosen item reports "MenuCallback" with the slider's name and the value, and
/// the slider takes the value, so the panel and the level follow as if the slider had been moved. The stacks show
/// while the Custom panel does.
/// </summary>
public class CustomValueStacks : Behaviour
{
    public GameObject? customPanel;
    public GameObject? stacks;
    public Slider[] sliders = [];

    /// <summary>The item of each slider's value is chosen on the first frame, so the stacks show the panel's values.</summary>
    public MenuSelect[] items = [];

    private bool shownValues;

    protected override void Update()
    {
        // On the first frame, after the items have cleared their own state on theirs.
        if (!shownValues)
        {
            shownValues = true;
            foreach (var item in items)
            {
                if (Parse(item.callbackText) is var (slider, value) && slider.Value == value)
                {
                    item.Select(true);
                }
            }
        }

        var shown = IsLive(customPanel) && customPanel.ActiveInHierarchy;
        if (IsLive(stacks) && stacks.ActiveSelf != shown)
        {
            stacks.SetActive(shown);
        }
    }

    public void MenuCallback(string text)
    {
        if (Parse(text) is var (slider, value))
        {
            slider.Value = value;
        }
    }

    /// <summary>The text of an item: the slider's object name, a space, the value.</summary>
    public static string CallbackText(Slider slider, int value) => slider.GameObject.Name + " " + value.ToString(CultureInfo.InvariantCulture);

    private (Slider, int)? Parse(string text)
    {
        var space = text.LastIndexOf(' ');
        if (space < 0 || !int.TryParse(text.AsSpan(space + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return null;
        }

        var name = text[..space];
        foreach (var slider in sliders)
        {
            if (IsLive(slider) && slider.GameObject.Name == name)
            {
                return (slider, value);
            }
        }

        return null;
    }
}
