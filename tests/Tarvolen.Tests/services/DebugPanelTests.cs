/*
 * Checks when repeated presses open the debug layout and what the panel writes into its text. The
 * press count is a static field shared by all panels, so the constructor and Dispose both set it
 * to zero to keep tests apart. Each test starts with a hidden layout and a panel wired to it by
 * hand.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Services;

public class DebugPanelTests : ServiceTest
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private readonly DebugPanel panel;
    private readonly GameObject root;

    public DebugPanelTests()
    {
        DebugPanel.debugButtonClicked = 0;
        root = new GameObject("Debug Layout");
        root.SetActive(false);
        panel = new GameObject("Debug Panel").AddComponent<DebugPanel>();
        panel.layoutRoot = root;
        panel.debugText = new GameObject("Debug Text").AddComponent<Text>();
    }

    public override void Dispose()
    {
        DebugPanel.debugButtonClicked = 0;
        host.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Thirty_presses_leave_it_hidden_the_thirty_first_opens_it_and_after_hiding_one_press_opens_it_again()
    {
        // The layout opens once the count passes 30. Hiding it does not reset the count, so the
        // next press, the 32nd, opens it at once.
        for (var i = 0; i < 30; i++)
        {
            panel.OnClickDebugButton();
        }

        Assert.False(root.ActiveSelf);
        panel.OnClickDebugButton();
        Assert.True(root.ActiveSelf);

        panel.showDebugPanel(false);
        Assert.False(root.ActiveSelf);
        panel.OnClickDebugButton();
        Assert.True(root.ActiveSelf);
    }

    [Fact]
    public void Presses_add_up_across_panels_and_visits()
    {
        for (var i = 0; i < 20; i++)
        {
            panel.OnClickDebugButton();
        }

        // The second panel gets only 11 presses, but 20 + 11 = 31 passes the limit, and only the
        // layout of the panel pressed last opens.
        var laterRoot = new GameObject("Later Layout");
        laterRoot.SetActive(false);
        var later = new GameObject("Later Panel").AddComponent<DebugPanel>();
        later.layoutRoot = laterRoot;
        for (var i = 0; i < 11; i++)
        {
            later.OnClickDebugButton();
        }

        Assert.True(laterRoot.ActiveSelf);
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void The_lines_name_the_service_the_headset_layer_the_platform_and_the_version()
    {
        Account.Service.BaseAddress = "https://tarvolen.example.org";
        Application.Platform = RuntimePlatform.Android;

        // The text is filled in by a frame, so the address and platform must be set before it.
        host.RunFrame();

        var lines = panel.debugText!.Value.Split('\n');
        Assert.Equal("Server: https://tarvolen.example.org", lines[0]);
        Assert.Equal("XR Device: ", lines[1]);
        Assert.Equal("XR RenderMode: None", lines[2]);
        Assert.Equal("Platform: Android", lines[3]);
        Assert.StartsWith("Version: ", lines[4]);
        Assert.EndsWith("\n", panel.debugText.Value);
    }
}
