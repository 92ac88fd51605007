/*
 * Checks that a settings change reaches the disk and is read back, that an unusable file falls
 * back to defaults, and that keys and menu controls change the same settings. Tests act either on
 * the settings context directly or through a headless host that runs the built scenes, and then
 * read SettingsOnDisk to see what was written. Menu objects are looked up by name, so the host
 * must have reached the start menu first.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.EndToEnd;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Services;

/// <summary>The player's settings: the file they live in, the keys of every scene, the settings menu's controls.</summary>
public sealed class GameSettingsTests : ServiceTest
{
    [Fact]
    public void Settings_written_by_one_run_are_read_by_the_next_and_values_out_of_range_are_brought_in()
    {
        // No save call follows, so the file checked next must come from Change itself.
        Context.Settings.Change(s =>
        {
            s.FullScreen = true;
            s.Volume = 0.3f;
            s.Antialiasing = "ON";
            s.ShowFrameRate = true;
        });
        Assert.True(File.Exists(PathOf(GameSettings.FileName)));
        if (!OperatingSystem.IsWindows())
        {
            // Exactly owner read and write: any group or other bit fails the equality. The call is
            // unsupported on Windows, hence the guard.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PathOf(GameSettings.FileName)));
        }

        var read = SettingsOnDisk;
        // "ON" went in and "on" comes back, so the value is normalised on its way.
        Assert.Equal((true, 0.3f, "on", true), (read.FullScreen, read.Volume, read.Antialiasing, read.ShowFrameRate));

        // Volume 7 is brought down to 1, the unknown word becomes auto, the absent FullScreen
        // reads as false and the extra key does no harm.
        File.WriteAllText(PathOf(GameSettings.FileName), """{"Volume": 7, "Antialiasing": "sometimes", "Extra": 1}""");
        var brought = SettingsOnDisk;
        Assert.Equal((false, 1f, GameSettings.AntialiasingAuto), (brought.FullScreen, brought.Volume, brought.Antialiasing));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("""{"Volume": "loud"}""")]
    public void An_unusable_file_gives_the_defaults_with_one_warning(string content)
    {
        File.WriteAllText(PathOf(GameSettings.FileName), content);

        var settings = Context.Settings.Current;

        Assert.Equal((false, 0.8f, GameSettings.AntialiasingAuto, false), (settings.FullScreen, settings.Volume, settings.Antialiasing, settings.ShowFrameRate));
        // Single with a predicate wants exactly one warning naming the file; unrelated warnings
        // may stand beside it.
        Assert.Single(LogLines.Texts(LogLevel.Warning), l => l.Contains(GameSettings.FileName, StringComparison.Ordinal));
    }

    [Fact]
    public void F11_and_F3_switch_full_screen_and_the_frame_rate_line_in_any_scene_and_the_settings_menu_follows()
    {
        using var host = new HeadlessHost(Build.Scenes, 1f / 60f);
        host.RunUntil(() => SceneManager.ActiveSceneName == SelectPlatformScene.Name, 3.2f);
        // The line starts hidden, so the search must include inactive objects.
        var line = GameObject.Find("Application")!.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.GameObject.Name == "Frame Rate").GameObject;
        Assert.False(line.ActiveSelf);

        host.Tap(Key.F11);
        host.Tap(Key.F3);
        host.RunSeconds(0.6f);

        Assert.True(Application.FullScreen);
        Assert.True(line.ActiveSelf);
        // The host steps 1/60 s a frame, which is 16.7 ms and 60 frames a second.
        Assert.Equal("60 FPS \u00B7 16.7 ms", line.GetComponent<Text>()!.Value);

        // The phone's start menu, where the settings menu is.
        host.Tap(Key.Enter);
        host.RunUntil(() => SceneManager.ActiveSceneName == StartMenuScene2D.Name, 1);
        host.RunFrame();
        Assert.True(line.ActiveSelf);
        var drawer = MenuDriver.Menu.settingsMenuAnimator!.GameObject;
        // Signed out, the settings menu is hidden; it shows the settings as they are when it comes back.
        drawer.Transform.Parent!.GameObject.SetActive(true);
        Assert.True(drawer.GetComponentsInChildren<Toggle>(includeInactive: true).Single(t => t.GameObject.Name == "Full Screen Toggle").IsOn);
        Assert.True(SettingsOnDisk.FullScreen && SettingsOnDisk.ShowFrameRate);
    }

    [Fact]
    public void The_settings_menu_writes_each_change_at_once()
    {
        using var host = MenuDriver.OpenStartMenu();
        var drawer = MenuDriver.Menu.settingsMenuAnimator!.GameObject;
        var smooth = drawer.GetComponentsInChildren<Toggle>(includeInactive: true).Single(t => t.GameObject.Name == "Smooth Edges Toggle");
        var volume = drawer.GetComponentsInChildren<Slider>(includeInactive: true).Single(t => t.GameObject.Name == "Volume Slider");

        // No frame runs between these changes and the check, so each setter has to write by
        // itself.
        smooth.IsOn = true;
        volume.Value = 0;

        Assert.Equal(("on", 0f), (SettingsOnDisk.Antialiasing, SettingsOnDisk.Volume));
    }
}
