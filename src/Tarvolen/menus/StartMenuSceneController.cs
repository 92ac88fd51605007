using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The start menu: which of its panels shows, the training-mode and map choices and the Speed test's settings that
/// lead into the training scene, the way back, signing out, the settings menu and the web links.
/// </summary>
public class StartMenuSceneController : Singleton<StartMenuSceneController>
{
    public const string PlatformSelectionScenePath = StartupVideo.SelectPlatformScenePath;

    // Scene references, set by the scene.
    public GameObject? selectTrainingModePanel;
    public GameObject? selectMapPanel;
    public GameObject? speedTestPanel;
    public GameObject? pressToBeginPanel;
    public GameObject? logoutPanel;
    public GameObject? progressPanel;
    public GameObject? teamsPanel;
    public PracticeOffer? practiceOffer;
    public GameObject? currDisplayedPanel;
    public GameObject? loginController;
    public GameObject? backButton;
    public Animator? settingsMenuAnimator;
    public MyPlayerController? player;
    public FadingCanvas? fadingCanvas;

    /// <summary>The question before the program ends, on a canvas over the sign-in panel too.</summary>
    public GameObject? quitPanel;

    /// <summary>The settings menu's screen calibration, which closes itself on Escape.</summary>
    public CalibrationController? calibration;

    public bool isSettingsMenuOpened;

    // Judged by what the player saw when pressing: the calibration may have closed itself earlier in the same frame.
    private bool calibrationOpenLastFrame;

    public bool IsSelectTrainingModePanelOpen => selectTrainingModePanel?.ActiveSelf ?? false;

    public bool IsSelectMapPanelOpen => selectMapPanel?.ActiveSelf ?? false;

    public bool IsSpeedTestPanelOpen => speedTestPanel?.ActiveSelf ?? false;

    public bool IsQuitQuestionOpen => quitPanel?.ActiveSelf ?? false;

    protected override void Start()
    {
        ShowSelectTrainingModePanel();
        if (GlobalVariables.TrainingMode is TrainingMode.Core or TrainingMode.Custom)
        {
            ShowSelectMapPanel();
        }
        else if (GlobalVariables.TrainingMode == TrainingMode.SpeedTest)
        {
            ShowSpeedTestPanel();
        }

        fadingCanvas?.FadeOut(0f, 1f, null);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && !calibrationOpenLastFrame)
        {
            OnEscape();
        }
    }

    protected override void LateUpdate() => calibrationOpenLastFrame = calibration is { CurrentStep: not CalibrationController.Step.Closed };

    public void ShowSelectTrainingModePanel() => Show(selectTrainingModePanel, backShown: true);

    public void ShowSelectMapPanel() => Show(selectMapPanel, backShown: true);

    public void ShowSpeedTestPanel() => Show(speedTestPanel, backShown: true);

    /// <summary>"How to play": how a round goes, with the practice round to start from it.</summary>
    public void ShowPressToBeginPanel() => Show(pressToBeginPanel, backShown: false);

    public void ShowLogoutPanel() => Show(logoutPanel, backShown: false);

    public void ShowProgressPanel() => Show(progressPanel, backShown: true);

    public void SelectCoreTraining()
    {
        GlobalVariables.TrainingMode = TrainingMode.Core;
        ShowSelectMapPanel();
    }

    public void SelectCustomTraining()
    {
        GlobalVariables.TrainingMode = TrainingMode.Custom;
        ShowSelectMapPanel();
    }

    /// <summary>Assessment always plays on its own map and skips the map panel.</summary>
    public void SelectAssessmentTraining()
    {
        GlobalVariables.TrainingMode = TrainingMode.Assessment;
        SelectTarvolenScene(MapIndex.AssessmentHall);
    }

    /// <summary>The Speed test card: its own panel, where the ball count and the trials are chosen; the map is fixed.</summary>
    public void SelectSpeedTest() => ShowSpeedTestPanel();

    /// <summary>The Speed test panel's Start: the test's settings go with the game into the training scene.</summary>
    public void StartSpeedTest(SpeedTestSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        GlobalVariables.TrainingMode = TrainingMode.SpeedTest;
        GameContext.Current.SpeedTest = settings.Checked();
        SelectTarvolenScene(SpeedTestSettings.Map);
    }

    public void SelectTarvolenScene(int scenePropIndex)
    {
        GlobalVariables.scenePropIndex = scenePropIndex;
        StudySession.Prepare(GameContext.Current, GlobalVariables.TrainingMode);
        if (fadingCanvas is null)
        {
            LoadTarvolenScene();
            return;
        }

        fadingCanvas.FadeIn(LoadTarvolenScene);
    }

    public void LoadTarvolenScene() => SceneManager.LoadScene(SceneVariants.Training());

    public void OnClickStartMenuBackButton()
    {
        if (IsSelectTrainingModePanelOpen)
        {
            LoadSelectPlatformSceneOrLogout();
        }
        else if (IsSelectMapPanelOpen || IsSpeedTestPanelOpen || progressPanel is { ActiveSelf: true })
        {
            ShowSelectTrainingModePanel();
        }
    }

    public void LoadSelectPlatformSceneOrLogout()
    {
        if (player is not null && IsLive(player) && IsLive(player.GameObject))
        {
            player.DisableCardboard(LeaveBackwards);
            return;
        }

        LeaveBackwards();
    }

    /// <summary>
    /// Signs out; the login panel covers the menu. The mode panel is put back under it, so whoever signs in next finds
    /// a menu and not the empty space the hidden confirmation left.
    /// </summary>
    public void Logout()
    {
        loginController?.GetComponent<LoginPanelController>()?.Logout();
        logoutPanel?.SetActive(false);
        if (currDisplayedPanel == logoutPanel || currDisplayedPanel is null)
        {
            ShowSelectTrainingModePanel();
        }
    }

    /// <summary>The log-out panel's other choice: every device of the account is signed out, this one too.</summary>
    public void LogoutEverywhere()
    {
        logoutPanel?.SetActive(false);
        if (loginController?.GetComponent<LoginPanelController>() is { } login)
        {
            login.LogoutEverywhere().Forget("LoginPanelController.LogoutEverywhere");
        }

        ShowSelectTrainingModePanel();
    }

    public void OnClickSettingsMenuButton()
    {
        if (isSettingsMenuOpened)
        {
            settingsMenuAnimator?.SetTrigger("close");
            isSettingsMenuOpened = false;
            DrawerFocus?.Restore();
            return;
        }

        settingsMenuAnimator?.SetTrigger("open");
        isSettingsMenuOpened = true;
        DrawerFocus?.Focus();
    }

    /// <summary>Escape where nothing is open to close: the program asks before it ends.</summary>
    public void AskToQuit()
    {
        quitPanel?.SetActive(true);
        Log.Info("StartMenuSceneController.AskToQuit");
    }

    /// <summary>The quit question's Quit.</summary>
    public void Quit()
    {
        quitPanel?.SetActive(false);
        Application.Quit();
    }

    /// <summary>The quit question's Stay: the menu as it was, with the focus where it was.</summary>
    public void StayInMenu() => quitPanel?.SetActive(false);

    public void OnClickYouTubeVideoButton() => Application.OpenURL(GlobalConstans.YouTubeVideoURL);

    /// <summary>The store page, from the settings menu.</summary>
    public void OnClickStoreButton() => Application.OpenURL(GlobalConstans.AppLinkOnGooglePlay);

    /// <summary>A settings-menu entry that leads to a panel: the menu closes behind it.</summary>
    public void ShowLogoutPanelFromSettings()
    {
        CloseSettingsMenu();
        ShowLogoutPanel();
    }

    /// <summary>The settings menu's "Join a team": the panel opens with the focus in its code field.</summary>
    public void ShowTeamsPanelFromSettings()
    {
        CloseSettingsMenu();
        Show(teamsPanel, backShown: false);
        teamsPanel?.GetComponent<TeamsPanelController>()?.Open();
    }

    /// <summary>
    /// The practice round, from the mode panel's offer or from "How to play": the training scene opens straight into
    /// it, and the menu comes back on the mode panel. Played once, it is no longer offered.
    /// </summary>
    public void StartPracticeRound()
    {
        var context = GameContext.Current;
        context.SignIn.Practice.Mark();
        context.PracticeRound = true;
        GlobalVariables.TrainingMode = 0;
        GlobalVariables.scenePropIndex = MapIndex.CoreRoom;
        if (fadingCanvas is null)
        {
            LoadTarvolenScene();
            return;
        }

        fadingCanvas.FadeIn(LoadTarvolenScene);
    }

    /// <summary>The offer's Skip: the practice is not offered again, and stays a click away under "How to play".</summary>
    public void SkipPracticeRound()
    {
        GameContext.Current.SignIn.Practice.Mark();
        practiceOffer?.Refresh();
    }

    /// <summary>
    /// Escape goes back one step: the quit question closes, then the settings menu, a panel's own question, a panel
    /// over the menu; the map panel goes back to the modes; where nothing is left to close, the program asks to quit.
    /// </summary>
    public void OnEscape()
    {
        if (IsQuitQuestionOpen)
        {
            StayInMenu();
        }
        else if (isSettingsMenuOpened)
        {
            CloseSettingsMenu();
        }
        else if (currDisplayedPanel is { ActiveSelf: true } shown && shown == teamsPanel
            && shown.GetComponent<TeamsPanelController>()?.CloseQuestion() == true)
        {
            // The panel's own question closes first; the panel stays.
        }
        else if (PanelOnTopShowing || IsSelectMapPanelOpen)
        {
            ShowSelectTrainingModePanel();
        }
        else
        {
            AskToQuit();
        }
    }

    // The log-out question, the intro, the progress and the Speed test panels lie over the menu; the mode and map panels
    // are the menu itself.
    private bool PanelOnTopShowing => currDisplayedPanel is { ActiveSelf: true } panel
        && (panel == logoutPanel || panel == pressToBeginPanel || panel == progressPanel || panel == speedTestPanel || panel == teamsPanel);

    private FocusOnOpen? DrawerFocus => settingsMenuAnimator?.GetComponent<FocusOnOpen>();

    private void CloseSettingsMenu()
    {
        if (isSettingsMenuOpened)
        {
            OnClickSettingsMenuButton();
        }
    }

    private void LeaveBackwards()
    {
        if (GlobalFunctions.IsSceneBuilt(PlatformSelectionScenePath))
        {
            SceneManager.LoadScene("SelectPlatform");
        }
        else
        {
            Logout();
        }
    }

    private void Show(GameObject? panel, bool backShown)
    {
        if (currDisplayedPanel is not null && IsLive(currDisplayedPanel))
        {
            currDisplayedPanel.SetActive(false);
        }

        currDisplayedPanel = panel;
        panel?.SetActive(true);
        Log.Info($"StartMenuSceneController.Show {panel?.Name ?? "nothing"}");
        backButton?.SetActive(backShown);
    }
}
