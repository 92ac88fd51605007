using Tarvolen.Tests.Shared;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Tarvolen.Engine;
using Tarvolen.Engine.Raylib;
using Tarvolen.Tests.Support;
using Rl = Raylib_cs.Raylib;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>
/// The start of the program: the build's first scenes in the real window, drawn and not blank, and the answers of
/// its two options from the built program itself.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed partial class ProgramStartTests : ServiceTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder
    /// and none finds a data folder left by another.
    /// </summary>
    private readonly string scratch = Path.Combine(Path.GetTempPath(), "tarvolen-start-" + Guid.NewGuid().ToString("N"));

    public ProgramStartTests() => Directory.CreateDirectory(scratch);

    public override void Dispose()
    {
        Directory.Delete(scratch, recursive: true);
        base.Dispose();
    }

    [SkippableFact]
    public void The_window_shows_the_title_then_the_platform_choice_and_neither_picture_is_blank()
    {
        // A null answer means a window can be opened. Any other answer reports the test as skipped
        // with the reason, before a window or a scene exists.
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display for the window test: {problem}");

        var loop = new GameLoop(Build.Scenes);
        try
        {
            // With the frame time fixed, 30 frames are half a second of game time however fast the
            // machine draws. The host is declared inside the try block, so it is disposed before
            // the finally block shuts the loop down.
            using var host = new WindowHost(loop, new WindowHostOptions { FixedFrameTime = 1f / 60f, TargetFrameRate = 240, Antialiasing = false });
            host.Open();
            loop.LoadFirstScene();
            host.RunFrames(30);
            Assert.Equal(StartupScene.Name, SceneManager.ActiveSceneName);
            var title = Capture(host, "title");

            // The number of frames until the scene changes is not known here, so a real clock
            // bounds the loop. After 60 seconds the loop ends anyway, and the assertion below it
            // fails with the name of the scene that was still active.
            var clock = Stopwatch.StartNew();
            while (SceneManager.ActiveSceneName != SelectPlatformScene.Name && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                host.RunFrame();
            }

            Assert.Equal(SelectPlatformScene.Name, SceneManager.ActiveSceneName);
            // The choice fades in; a second shows it whole.
            host.RunFrames(60);
            var choice = Capture(host, "choice");

            AssertNotBlank(title, "the title");
            AssertNotBlank(choice, "the platform choice");
            // Zip pairs the points by their place in the sampled grid. For a picture of 1280 by
            // 720 that is 320 * 180 = 57600 points, and more than 5760 of them must have changed.
            var changed = title.Zip(choice).Count(p => p.First != p.Second);
            Assert.True(changed > title.Length / 10, $"the platform choice replaced the title ({changed} of {title.Length} points changed)");
        }
        finally
        {
            loop.Shutdown();
        }

        // Read after the shutdown, so that an error logged while the loop closes fails the test
        // too.
        Assert.Empty(LogLines.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_version_option_prints_the_builds_version_and_creates_no_data_folder()
    {
        var (code, output, errors) = RunProgram("--version");

        Assert.Equal((0, ""), (code, errors));
        Assert.Equal("Tarvolen " + ProgramVersion.Text, output.TrimEnd());
        // The one version of Directory.Build.props, with the commit the build came from after it when there is one.
        Assert.Matches("^" + Regex.Escape(BuildVersion()) + @"(\+[0-9a-f]{7})?$", ProgramVersion.Text);
        // This proves something because RunProgram points XDG_DATA_HOME at this very path; the two
        // must stay the same.
        Assert.False(Directory.Exists(Path.Combine(scratch, "data")), "an option only answers; it keeps nothing");
    }

    [Fact]
    public void The_help_option_names_every_setting_of_the_readme_and_of_the_settings_file()
    {
        var (code, output, errors) = RunProgram("--help");

        Assert.Equal((0, ""), (code, errors));
        Assert.Contains("Usage: tarvolen [--help | --version]", output, StringComparison.Ordinal);
        // Named as the release's program is, and how the same program starts from the source folder.
        Assert.Contains("tarvolen replay RECORD.json [OUT.csv]", output, StringComparison.Ordinal);
        Assert.Contains("dotnet run --project src/Tarvolen.Desktop -- stands for tarvolen", output, StringComparison.Ordinal);
        var readme = File.ReadAllText(Path.Combine(Game.RepositoryRoot(), "README.md"));
        // The rows of the desktop program's settings table: the first table whose header is "| setting |".
        var table = readme[readme.IndexOf("| setting |", StringComparison.Ordinal)..];
        table = table[..table.IndexOf("\n\n", StringComparison.Ordinal)];
        var names = table.Split('\n')
            .Where(row => row.StartsWith("| `", StringComparison.Ordinal))
            .SelectMany(row => SettingName().Matches(row.Split(" | ")[0]).Select(m => m.Groups[1].Value))
            .ToList();
        Assert.True(names.Count >= 15, $"the README's table names {names.Count} settings");
        Assert.All(names, name => Assert.Contains(name, output, StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(scratch, "data")), "an option only answers; it keeps nothing");
    }

    /// <summary>
    /// The cases are a setting passed as an argument, two valid options together, and an option's
    /// word without its dashes.
    /// </summary>
    [Theory]
    [InlineData("--Window:Width=1600")]
    [InlineData("--version", "--help")]
    [InlineData("help")]
    public void Any_other_argument_is_refused_with_a_pointer_to_the_help(params string[] arguments)
    {
        var (code, output, errors) = RunProgram(arguments);

        Assert.Equal((2, ""), (code, output));
        Assert.Contains("See --help.", errors, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(scratch, "data")), "a refused start keeps nothing");
    }

    // A setting's name as the table's first column gives it: `Window:Width` (a cell may name two).
    [GeneratedRegex("`([A-Za-z]+(?::[A-Za-z]+)*)`")]
    private static partial Regex SettingName();

    [Theory]
    [InlineData("not a url", "is not a web address")]
    [InlineData("http://192.0.2.1:5080", "Refusing to talk to the service at http://192.0.2.1:5080")]
    [InlineData("https://ada:secret@example.org", "must not carry a user name or password")]
    public void A_service_address_the_game_may_not_use_ends_it_with_one_line(string address, string reason)
    {
        var start = Game.ProgramStart(scratch);
        start.Environment["TARVOLEN_ServiceAddress"] = address;

        var (code, output, errors) = Run(start);

        Assert.Equal(1, code);
        Assert.Contains(reason, output + errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output + errors, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", output + errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_ends_the_program_with_one_line()
    {
        // A file where a folder of the path should be stops everyone, root too, as a read-only folder stops a player.
        var blocked = Path.Combine(scratch, "blocked");
        File.WriteAllText(blocked, "");
        var start = Game.ProgramStart(scratch);
        start.Environment["HOME"] = blocked;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(blocked, "data");

        var (code, output, errors) = Run(start);

        Assert.Equal(1, code);
        Assert.StartsWith("Tarvolen cannot make its data folder: ", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output + errors, StringComparison.Ordinal);
    }

    private (int Code, string Output, string Errors) RunProgram(params string[] arguments) => Run(Game.ProgramStart(scratch, arguments));

    private static (int Code, string Output, string Errors) Run(ProcessStartInfo start)
    {
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(30_000), "the program answered and ended");
        return (process.ExitCode, output.Result, errors);
    }

    /// <summary>
    /// Takes the text of the first Version element. Without a match the group's value is empty, and
    /// the pattern in the version test then no longer accepts an ordinary version number.
    /// </summary>
    private static string BuildVersion() =>
        Regex.Match(File.ReadAllText(Path.Combine(Game.RepositoryRoot(), "Directory.Build.props")), "<Version>([^<]+)</Version>").Groups[1].Value;

    /// <summary>Every fourth pixel of every fourth row of the screen as the window drew it, as packed RGB.</summary>
    private int[] Capture(WindowHost host, string name)
    {
        var path = Path.Combine(scratch, name + ".png");
        host.CaptureScreen(path);
        // The image's pixels lie in native memory that the garbage collector does not free, hence
        // the unload in the finally block.
        var image = Rl.LoadImage(path);
        try
        {
            var points = new List<int>();
            for (var y = 0; y < image.Height; y += 4)
            {
                for (var x = 0; x < image.Width; x += 4)
                {
                    var c = Rl.GetImageColor(image, x, y);
                    // Packs a colour into one number so that points compare and group cheaply: red
                    // 255, green 128, blue 0 becomes 0xFF8000. Alpha is left out.
                    points.Add((c.R << 16) | (c.G << 8) | c.B);
                }
            }

            return [.. points];
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>A blank picture is one colour, or nearly: the clear colour with nothing drawn over it.</summary>
    private static void AssertNotBlank(int[] points, string what)
    {
        // The commonest colour stands for the background, whatever it is, so no clear colour has
        // to be known here.
        var commonest = points.GroupBy(p => p).Max(g => g.Count());
        var colours = points.Distinct().Count();
        // Both conditions must hold. Of 57600 points more than 1152 must differ from the commonest
        // colour, and at least 51 colours must occur, so a flat picture with one large plain shape
        // on it still counts as blank.
        Assert.True(points.Length - commonest > points.Length / 50 && colours > 50,
            $"{what} is not blank: {points.Length - commonest} of {points.Length} points differ from the commonest colour, {colours} colours");
    }
}
