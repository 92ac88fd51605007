using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The Assessment panel: the session caption, the trophy row and the widgets of progress and results.</summary>
public class AssessmentTrainingPanel : Behaviour
{
    public Text? currentSessionText;
    public TrophySlider? trophySlider;
    public Button? startButton;
    public Button? incrementSessionButton;
    public Image? patternBackground;
    public GameObject? progressPanel;
    public GameObject? resultPanel;
    public Text? finalLevelText;
    public Text? accuracyText;
    public Text? rankingText;
    public GameObject? loginArrow;
    public Text? loginText;

    public Text? CurrentSessionText => currentSessionText;

    public void UpdateUI() => Log.Info("AssessmentTrainingPanel.UpdateUI");
}
