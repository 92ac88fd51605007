using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Tarvolen.Tests.Shared;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>
/// The desktop program as a child process, with its own home and data folder, display and sound sink, its log lines
/// collected, driven by the X server's own keyboard and mouse (xdotool).
/// </summary>
internal sealed class Game : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    private readonly Process process;
    private readonly PrivateDisplay? ownDisplay;
    private readonly PrivateSink? ownSink;
    private readonly string display;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly List<string> all = [];

    /// <summary>Why the window tests cannot run here, or null when they can.</summary>
    public static string? Problem(bool readsPicture = false)
    {
        if (ProcessIsolation.DisplayProblem is { } noDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return $"No display for the window test: {noDisplay}, and DISPLAY is not set.";
        }

        if (Companion.Missing("xdotool") is not null)
        {
            return "The window test drives the keyboard and mouse with xdotool, which is not installed.";
        }

        return readsPicture && Companion.Missing("import") is not null
            ? "The window test reads the picture with ImageMagick's import, which is not installed."
            : null;
    }

    private string XDoTool(params string[] arguments) => XClient.XDoTool(display, arguments);

    private Game(Process process, PrivateDisplay? ownDisplay, PrivateSink? ownSink, string display)
    {
        this.process = process;
        this.ownDisplay = ownDisplay;
        this.ownSink = ownSink;
        this.display = display;
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Every line so far, those already waited for included.</summary>
    public IReadOnlyList<string> Lines => [.. all, .. lines];

    // Other tests may open windows on the same display meanwhile: pointer and keys go to this program's own window,
    // raised first, at places inside it.
    private string Window
    {
        get
        {
            var clock = Stopwatch.StartNew();
            while (window is null && clock.Elapsed < Patience)
            {
                window = XDoTool("search", "--pid", process.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
                Thread.Sleep(window is null ? 100 : 0);
            }

            Assert.NotNull(window);
            return window;
        }
    }

    private string? window;

    /// <summary>
    /// Starts the program on a display and a sound sink of its own, so that whole sessions can play side by side;
    /// <paramref name="settings"/> are TARVOLEN_ variables (e.g. Platform__Headset) without the prefix.
    /// </summary>
    public static Game Start(string home, params (string Name, string Value)[] settings)
    {
        var start = ProgramStart(home);
        var ownDisplay = PrivateDisplay.TryStart(out _);
        var display = ownDisplay?.Name ?? Environment.GetEnvironmentVariable("DISPLAY")!;
        start.Environment["DISPLAY"] = display;
        var ownSink = PrivateSink.TryCreate("game", out _);
        if (ownSink is not null)
        {
            start.Environment["PULSE_SINK"] = ownSink.Name;
        }

        foreach (var (name, value) in settings)
        {
            start.Environment["TARVOLEN_" + name] = value;
        }

        return new Game(Process.Start(start)!, ownDisplay, ownSink, display);
    }

    /// <summary>
    /// Removes the home a test gave its programs, once they have ended. Left alone where there is none (the test was
    /// skipped) or the system still holds a file in it: a test's result never rests on the temporary folder's tidiness.
    /// </summary>
    public static void RemoveHome(string home)
    {
        try
        {
            Directory.Delete(home, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// How a test starts the built program: with <paramref name="home"/> as its home and the data folder under it,
    /// and none of the TARVOLEN_ settings of whoever runs the tests.
    /// </summary>
    public static ProcessStartInfo ProgramStart(string home, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ProgramPath());
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("TARVOLEN_", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(name);
        }

        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        return start;
    }

    /// <summary>Whether <paramref name="text"/> appears within <paramref name="within"/>; consumed like <see cref="WaitFor"/> when it does.</summary>
    public bool Saw(string text, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (!lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            if (process.HasExited || clock.Elapsed > within)
            {
                return false;
            }

            Thread.Sleep(50);
        }

        WaitFor(text);
        return true;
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

    /// <summary>
    /// Creates an account on the login panel by keyboard alone: four Tabs from the e-mail field reach "Create an
    /// account", Enter opens the account form, and the address and the password twice go in; then waits until signed in.
    /// </summary>
    public void SignUpByKeyboard(string email, string password)
    {
        // From the e-mail field: the password, Show, the keep-me-signed-in box, Sign in, then Create an account.
        Keys("Tab", "Tab", "Tab", "Tab", "Tab", "Return");
        WaitFor("Create your account", fromLog: false, after: TimeSpan.FromSeconds(0.5));
        Type(email);
        Keys("Tab");
        Type(password);
        Keys("Tab", "Tab"); // past Show
        Type(password);
        Keys("Return");
        WaitFor("LoginPanelController.ResetPanelState: signed in");
    }

    /// <summary>In the phone variant's start menu: Core training, the observatory, and Start in the training scene.</summary>
    public void StartCoreSession()
    {
        Click(315, 428); // Core training
        WaitFor("StartMenuSceneController.Show Select Map Panel");
        Click(295, 428); // the observatory
        WaitFor("Scene '2D_Tarvolen' loading");
        Idle(1.5);
        Click(640, 596); // Start
        WaitFor("TrainingSceneController.StartTrainingSessions");
    }

    public void Idle(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    /// <summary>Stops the program for a while, as a busy machine or a debugger does, then lets it go on.</summary>
    public void Stall(double seconds)
    {
        var pid = process.Id.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(0, Companion.Run("kill", "-STOP", pid).Code);
        try
        {
            Idle(seconds);
        }
        finally
        {
            Companion.Run("kill", "-CONT", pid);
        }
    }

    /// <summary>Moves the pointer by a distance, as a hand on the mouse would; a locked pointer turns the head so.</summary>
    public void Motion(int dx, int dy)
    {
        // In steps a frame can take, as a hand moves, rather than one jump the window might take as a warp.
        var steps = Math.Max(1, (Math.Max(Math.Abs(dx), Math.Abs(dy)) + 39) / 40);
        var (doneX, doneY) = (0, 0);
        for (var i = 1; i <= steps; i++)
        {
            var (x, y) = (dx * i / steps, dy * i / steps);
            XDoTool("mousemove_relative", "--", (x - doneX).ToString(), (y - doneY).ToString());
            (doneX, doneY) = (x, y);
            Thread.Sleep(30);
        }

        Thread.Sleep(300);
    }

    /// <summary>A press and release of a mouse button where the pointer is, held for a few frames.</summary>
    public void Press(int button = 1)
    {
        // Held long enough to span frames even on a slow software renderer: a press and release inside one frame is lost.
        // Not raised first: with the pointer locked, a change of stacking could hand the lock back to the desktop.
        XDoTool("mousedown", button.ToString(), "sleep", "0.3", "mouseup", button.ToString());
        Thread.Sleep(350);
    }

    public void Pointer(int x, int y) => XDoTool("windowraise", Window, "mousemove", "--window", Window, x.ToString(), y.ToString());

    /// <summary>A click held for a few frames: a press and release inside one frame would be lost.</summary>
    public void Click(int x, int y)
    {
        // Held as long as a key: on a machine so loaded that a frame takes longer than a short press, the press is lost.
        XDoTool("windowraise", Window, "mousemove", "--window", Window, x.ToString(), y.ToString(), "sleep", "0.15", "mousedown", "1", "sleep", "0.3", "mouseup", "1");
        Thread.Sleep(250);
    }

    /// <summary>The window's picture as the X server shows it: rows of red, green and blue bytes, top row first.</summary>
    public ScreenShot Shot()
    {
        var start = new ProcessStartInfo("import") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-window", Window, "-depth", "8", "rgb:-" })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = display;
        using var import = Process.Start(start)!;
        _ = import.StandardError.ReadToEndAsync();
        using var bytes = new MemoryStream();
        import.StandardOutput.BaseStream.CopyTo(bytes);
        import.WaitForExit(10_000);
        var geometry = XDoTool("getwindowgeometry", "--shell", Window).Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        return new ScreenShot(int.Parse(geometry["WIDTH"]), int.Parse(geometry["HEIGHT"]), bytes.ToArray());
    }

    /// <summary>Saves the window's picture as a file, for a person to look at when a step fails.</summary>
    public void SaveShot(string path) => XClient.Run("import", display, "-window", Window, path);

    public void Keys(params string[] keys)
    {
        foreach (var key in keys)
        {
            XDoTool("keydown", "--window", Window, key, "sleep", "0.3", "keyup", "--window", Window, key);
            Thread.Sleep(150);
        }
    }

    public void Type(string text)
    {
        XDoTool("type", "--window", Window, "--delay", "60", text);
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
        ownSink?.Dispose();
        ownDisplay?.Dispose();
    }

    private void Keep(string? line)
    {
        if (line is not null)
        {
            lines.Enqueue(line);
        }
    }

    /// <summary>The folder of the solution this test was built from.</summary>
    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarvolen.slnx")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        return dir.FullName;
    }

    /// <summary>The built desktop program, of the same configuration as this test's own build.</summary>
    public static string ProgramPath()
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var path = Path.Combine(RepositoryRoot(), "src", "Tarvolen.Desktop", "bin", configuration, "net10.0", "Tarvolen.Desktop.dll");
        Assert.True(File.Exists(path), $"The desktop program is not built at {path}.");
        return path;
    }
}
