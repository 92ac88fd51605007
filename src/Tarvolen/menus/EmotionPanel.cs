using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>A one-of-several choice among emoji buttons, with the caption of the chosen one.</summary>
public sealed class EmotionPanel : Behaviour
{
    public int selectedEmotionIndex = -1;

    public EmojiButton[] emojiButtons = [];

    public string[] emotionTexts = [];

    public Text? emotionText;

    /// <summary>A choice was made: the chosen emoji's caption.</summary>
    public event Action<string>? EmotionChosen;

    protected override void Awake()
    {
        selectedEmotionIndex = -1;
        if (emotionText is not null)
        {
            emotionText.Value = "";
        }
    }

    public void OnSelectEmotion(int index)
    {
        if (index < 0 || index >= emojiButtons.Length || index >= emotionTexts.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The panel has {emojiButtons.Length} emoji and {emotionTexts.Length} captions.");
        }

        if (selectedEmotionIndex != -1)
        {
            emojiButtons[selectedEmotionIndex].OnDeselect();
        }

        selectedEmotionIndex = index;
        emojiButtons[index].OnSelect();
        if (emotionText is not null)
        {
            emotionText.Value = emotionTexts[index];
        }

        EmotionChosen?.Invoke(emotionTexts[index]);
    }

    /// <summary>Back to no choice and an empty caption, as on creation: a panel shown again asks afresh.</summary>
    public void ClearSelection()
    {
        if (selectedEmotionIndex >= 0 && selectedEmotionIndex < emojiButtons.Length)
        {
            emojiButtons[selectedEmotionIndex].OnDeselect();
        }

        selectedEmotionIndex = -1;
        if (emotionText is not null)
        {
            emotionText.Value = "";
        }
    }
}
