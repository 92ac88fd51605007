using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>One emoji of an <see cref="EmotionPanel"/>: a border and its idle colour say whether it is the chosen one.</summary>
public sealed class EmojiButton : Behaviour
{
    public GameObject? glowingBorder;

    public Button? button;

    public Color selectedColor = Color.White;

    public Color deselectedColor = Color.White;

    protected override void Awake() => button ??= GetComponent<Button>();

    public void OnSelect() => Show(true, selectedColor);

    public void OnDeselect() => Show(false, deselectedColor);

    private void Show(bool chosen, Color idle)
    {
        glowingBorder?.SetActive(chosen);
        if (button is not null)
        {
            // Only the idle colour changes; hover and press keep their own.
            button.Colors = button.Colors with { Normal = idle };
        }
    }
}
