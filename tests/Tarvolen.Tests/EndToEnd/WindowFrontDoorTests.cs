using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>
/// The real program in its real window on the display, driven by the X server's own keyboard and mouse (xdotool):
/// the README's run command as a new player meets it, on a fresh data folder and the embedded service.
/// Skipped with a message where there is no display or no xdotool.
/// </summary>
public sealed class WindowFrontDoorTests : IDisposable
{
    private const string Email = "window.player@example.org";
    private const string Password = "Green-ones-only-5";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    private readonly string home = Path.Combine(Path.GetTempPath(), "tarvolen-window-" + Guid.NewGuid().ToString("N"));

    private string DataFolder => Path.Combine(home, "data", "Tarvolen");

    [SkippableFact]
    public void A_new_player_signs_up_by_keyboard_plays_leaves_signs_out_and_a_kept_sign_in_opens_the_menu_by_itself()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display for the window test (DISPLAY is not set).");
        Skip.If(!OnPath("xdotool"), "The window test drives the keyboard and mouse with xdotool, which is not installed.");

        using (var game = Game.Start(home))
        {
            game.ChoosePhone();
            game.WaitFor("LoginPanelController.ResetPanelState: signed out");
            game.Pointer(640, 360);
            // E-mail has the focus; four Tabs reach "Create an account", Enter opens the account form.
            game.Keys("Tab", "Tab", "Tab", "Tab", "Return");
            game.WaitFor("Create your account", fromLog: false, after: TimeSpan.FromSeconds(0.5));
            game.Type(Email);
            game.Keys("Tab");
            game.Type(Password);
            game.Keys("Tab");
            game.Type(Password);
            game.Keys("Return");
            game.WaitFor("LoginPanelController.ResetPanelState: signed in");
            Assert.True(File.Exists(Path.Combine(DataFolder, LocalDataServices.UserAuthFileName)));

            game.Click(315, 428); // Core training
            game.WaitFor("StartMenuSceneController.Show Select Map Panel");
            game.Click(295, 428); // the observatory
            game.WaitFor("Scene '2D_Tarvolen' loading");
            game.Idle(1.5);
            game.Click(640, 596); // Start
            game.WaitFor("TrainingSceneController.StartTrainingSessions");
            game.Idle(2);
            game.Click(1163, 664); // Leave round
            game.Idle(0.5);
            game.Click(1177, 52); // Exit
            game.WaitFor("StartMenuSceneController.Show Select Map Panel");
            game.Idle(1.2);
            game.Click(1172, 48); // Settings
            game.Idle(0.6);
            game.Click(1090, 320); // Sign out
            game.WaitFor("StartMenuSceneController.Show Logout Panel");
            game.Click(760, 458); // Sign out, confirmed
            game.WaitFor("LoginPanelController.Logout: signed out");
            Assert.False(File.Exists(Path.Combine(DataFolder, LocalDataServices.UserAuthFileName)));

            game.Pointer(640, 360);
            game.Type(Email);
            game.Keys("Tab");
            game.Type(Password);
            game.Keys("Return");
            game.WaitFor("LoginPanelController.ResetPanelState: signed in");
        }

        using (var again = Game.Start(home))
        {
            again.ChoosePhone();
            again.WaitFor("StartMenuSceneController.Show Select Training Mode Panel");
            again.WaitFor("LoginPanelController.ResetPanelState: signed in");
            Assert.DoesNotContain(again.Lines, l => l.Contains("signed out; the login panel shows", StringComparison.Ordinal));
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(home, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    private static void XDoTool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        process.WaitForExit(10_000);
    }

    /// <summary>The desktop program as a child process, with its own home and data folder, its log lines collected.</summary>
    private sealed class Game : IDisposable
    {
        private readonly Process process;
        private readonly ConcurrentQueue<string> lines = new();
        private readonly List<string> all = [];

        private Game(Process process)
        {
            this.process = process;
            process.OutputDataReceived += (_, e) => Keep(e.Data);
            process.ErrorDataReceived += (_, e) => Keep(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>Every line so far, those already waited for included.</summary>
        public IReadOnlyList<string> Lines => [.. all, .. lines];

        public static Game Start(string home)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(ProgramPath());
            foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("TARVOLEN_", StringComparison.Ordinal)).ToList())
            {
                start.Environment.Remove(name);
            }

            start.Environment["HOME"] = home;
            start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            return new Game(Process.Start(start)!);
        }

        public void WaitFor(string text, bool fromLog = true, TimeSpan? after = null)
        {
            if (!fromLog)
            {
                // Not every step writes a line; give the window the time a person would.
                Thread.Sleep(after ?? TimeSpan.FromSeconds(0.5));
                return;
            }

            var clock = Stopwatch.StartNew();
            while (!lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
            {
                Assert.False(process.HasExited, $"The program ended while waiting for \"{text}\":\n{string.Join("\n", lines.TakeLast(20))}");
                Assert.True(clock.Elapsed < Patience, $"\"{text}\" did not appear within {Patience.TotalSeconds} s:\n{string.Join("\n", lines.TakeLast(20))}");
                Thread.Sleep(50);
            }

            // Consumed, so the same line can be waited for again later.
            var kept = lines.ToList();
            lines.Clear();
            var at = kept.FindIndex(l => l.Contains(text, StringComparison.Ordinal));
            foreach (var line in kept.Skip(at + 1))
            {
                lines.Enqueue(line);
            }

            all.AddRange(kept);
        }

        /// <summary>Past the platform choice with Enter, which takes the phone card that has the focus.</summary>
        public void ChoosePhone()
        {
            WaitFor("Scene 'SelectPlatform' loading");
            Idle(0.3);
            Keys("Return");
        }

        public void Idle(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

        public void Pointer(int x, int y) => XDoTool("mousemove", x.ToString(), y.ToString());

        /// <summary>A click held for a few frames: a press and release inside one frame would be lost.</summary>
        public void Click(int x, int y)
        {
            XDoTool("mousemove", x.ToString(), y.ToString(), "sleep", "0.15", "mousedown", "1", "sleep", "0.12", "mouseup", "1");
            Thread.Sleep(250);
        }

        public void Keys(params string[] keys)
        {
            foreach (var key in keys)
            {
                XDoTool("keydown", key, "sleep", "0.1", "keyup", key);
                Thread.Sleep(150);
            }
        }

        public void Type(string text)
        {
            XDoTool("type", "--delay", "60", text);
            Thread.Sleep(200);
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                // The way a polite kill or the window's close button ends it: the program shuts down cleanly.
                Process.Start("kill", ["-TERM", process.Id.ToString()])?.WaitForExit(5000);
                if (!process.WaitForExit(20_000))
                {
                    process.Kill(entireProcessTree: true);
                }
            }

            process.Dispose();
        }

        private void Keep(string? line)
        {
            if (line is not null)
            {
                lines.Enqueue(line);
            }
        }

        private static string ProgramPath()
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarvolen.slnx")))
            {
                dir = dir.Parent;
            }

            Assert.NotNull(dir);
            // The same configuration as this test's own build.
            var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            var path = Path.Combine(dir.FullName, "src", "Tarvolen.Desktop", "bin", configuration, "net10.0", "Tarvolen.Desktop.dll");
            Assert.True(File.Exists(path), $"The desktop program is not built at {path}.");
            return path;
        }
    }
}
