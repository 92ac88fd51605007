/*
 * Signs a new account up on a local service and follows the practice offer through the menu, the
 * training scene and back. One test skips the offer and opens a second menu to see that the answer
 * lasts; the other starts the practice from each of its two buttons. Both read the account's
 * Practice.Seen flag as well as what the menu shows.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.EndToEnd;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Menus;

/// <summary>The mode panel's offer of the practice round, its Skip, and "How to play", from which the practice is played again.</summary>
public sealed class PracticeOfferTests : ServiceTest
{
    private static StartMenuSceneController Menu => MenuDriver.Menu;

    /// <summary>
    /// Looked up at each use, because a test can open the menu more than once and each menu has its
    /// own panel.
    /// </summary>
    private static GameObject ModePanel => Menu.selectTrainingModePanel!;

    /// <summary>A new account on the service on loopback, with no session yet.</summary>
    private async Task<TeamsService> SignedUpAsync()
    {
        // The service must be running before the sign-up that follows. The caller owns it and
        // disposes it when the test ends.
        var service = await TeamsService.StartAsync(PathOf("service"));
        await ProgressRecords.SignUpWithAsync();
        return service;
    }

    [Fact]
    public async Task A_player_without_a_session_is_offered_the_practice_until_they_skip_it_and_then_finds_it_under_how_to_play()
    {
        await using var service = await SignedUpAsync();
        using (var host = MenuDriver.OpenStartMenu())
        {
            // The offer and the "How to play" button take turns: one is shown while the other is
            // hidden, and Skip swaps them.
            Assert.True(SceneDriver.ButtonNamed(ModePanel, "Practice Button").GameObject.ActiveInHierarchy);
            Assert.False(SceneDriver.ButtonNamed(ModePanel, "How To Play Button").GameObject.ActiveInHierarchy);

            SceneDriver.Click(host, SceneDriver.ButtonNamed(ModePanel, "Skip Practice Button"));
            host.RunFrame();
            Assert.False(Menu.practiceOffer!.Offered);
            Assert.True(SceneDriver.ButtonNamed(ModePanel, "How To Play Button").GameObject.ActiveInHierarchy);
            Assert.True(Account.Practice.Seen);
        }

        // A second menu for the same account shows that the skip is kept with the account and not
        // in the menu that was closed.
        using (var host = MenuDriver.OpenStartMenu())
        {
            host.RunFrame();
            Assert.False(Menu.practiceOffer!.Offered);
            SceneDriver.Click(host, SceneDriver.ButtonNamed(ModePanel, "How To Play Button"));
            Assert.True(Menu.pressToBeginPanel!.ActiveSelf);
            SceneDriver.Click(host, SceneDriver.ButtonNamed(Menu.pressToBeginPanel, "Close Button"));
            Assert.True(Menu.IsSelectTrainingModePanelOpen);
        }
    }

    [Theory]
    [InlineData("offer")]
    [InlineData("how to play")]
    public async Task The_practice_button_opens_the_training_scene_on_the_practice_round_and_the_menu_returns_on_the_mode_panel(string from)
    {
        await using var service = await SignedUpAsync();
        GlobalVariables.TrainingMode = TrainingMode.Core;
        using var host = MenuDriver.OpenStartMenu();
        Menu.ShowSelectTrainingModePanel();
        // Both panels have a button named "Practice Button", so the search is limited to the panel
        // under test.
        GameObject under = ModePanel;
        if (from == "how to play")
        {
            Menu.ShowPressToBeginPanel();
            under = Menu.pressToBeginPanel!;
        }

        // Invoked directly, so the practice flag can be checked before any frame runs and the
        // scene begins to change.
        SceneDriver.ButtonNamed(under, "Practice Button").OnClick.Invoke();
        Assert.True(GameContext.Current.PracticeRound);
        host.RunUntil(() => SceneManager.ActiveSceneName != StartMenuScene2D.Name, 5f);
        Assert.Equal(TrainingScene2D.Name, SceneManager.ActiveSceneName);
        host.RunFrames(3);
        Assert.True(SceneDriver.Controller.practiceRound);
        Assert.True(Account.Practice.Seen);

        SceneDriver.Controller.ExitGame();
        host.RunUntil(() => SceneManager.ActiveSceneName == StartMenuScene2D.Name, 3f);
        MenuDriver.WaitForCheck(host);
        host.RunSeconds(1.1f);
        Assert.True(Menu.IsSelectTrainingModePanelOpen);
        Assert.False(Menu.practiceOffer!.Offered);
        // Leaving the practice round must put no session record in the outbox.
        Assert.Equal(0, Account.Outbox.Count);
    }
}
