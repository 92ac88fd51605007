using System.Diagnostics;
using Raylib_cs;
using Tarvolen;
using Tarvolen.Engine;
using Tarvolen.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

// The frame rate of a 10-ball round in each variant, beside a bare raylib program that draws the same meshes from the
// same eye points with the same shaders (and, in stereo, the same lens pass) and nothing else, measured one after the
// other in one run on the same display. Run under the display to measure: dotnet run -c Release --project bench/Tarvolen.BareStereo [frames]
var frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 600;
var assets = Path.Combine(AppContext.BaseDirectory, "assets");
Log.ToConsole = false;

// The last row takes the round's controls away in both programs: what the menu surface costs the game beyond drawing it.
(string Name, string Scene, bool Cardboard, bool Pico, StereoMode Mode, bool NoControls)[] variants =
[
    ("phone (mono)", TrainingScene2D.Name, false, false, StereoMode.SideBySide, false),
    ("viewer, side by side", VRTrainingScene.Name, true, false, StereoMode.SideBySide, false),
    ("headset, side by side", PicoVRTrainingScene.Name, true, true, StereoMode.SideBySide, false),
    ("viewer, anaglyph", VRTrainingScene.Name, true, false, StereoMode.Anaglyph, false),
    ("viewer, no round menu", VRTrainingScene.Name, true, false, StereoMode.SideBySide, true),
];

// The game and the bare program take turns, several times, so a change in the machine's load falls on both alike.
const int Turns = 3;
Console.WriteLine($"{frames} frames a run, {Turns} turns each, 1280×720, 10 balls moving; medians (the ratio: of each turn's pair)");
Console.WriteLine($"{"variant",-24} {"game FPS",9} {"bare FPS",9} {"ratio",6}   (turns: game/bare)");
foreach (var v in variants)
{
    var games = new List<double>();
    var bares = new List<double>();
    for (var turn = 0; turn < Turns; turn++)
    {
        var (game, scene) = GameRound(v.Scene, v.Cardboard, v.Pico, v.Mode, v.NoControls);
        games.Add(game);
        bares.Add(Bare(scene, stereo: v.Scene != TrainingScene2D.Name, v.Mode));
    }

    // The ratio pairs each turn's game with the bare run just after it; its median is the figure.
    var turns = string.Join(", ", games.Zip(bares, (g, b) => $"{g:0.0}/{b:0.0}"));
    var ratio = Median([.. games.Zip(bares, (g, b) => g / b)]);
    Console.WriteLine($"{v.Name,-24} {Median(games),9:0.0} {Median(bares),9:0.0} {ratio,6:0.00}   ({turns})");
}

return 0;

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted[sorted.Count / 2];
}

(double Fps, Snapshot Scene) GameRound(string sceneName, bool cardboard, bool pico, StereoMode mode, bool noControls)
{
    GlobalVariables.scenePropIndex = 0;
    GlobalVariables.UseCardboard = cardboard;
    GlobalVariables.IsPicoVR = pico;
    GlobalVariables.TrainingMode = TrainingMode.Custom;
    var loop = new GameLoop(Build.Scenes);
    GameRandom.Seed(5);
    XRSettings.StereoMode = mode;
    using var host = new WindowHost(loop, new WindowHostOptions { FixedFrameTime = 1f / 60f, TargetFrameRate = 1000 });
    host.Open();
    loop.LoadFirstScene(sceneName);
    host.RunFrames(90);
    var controller = TrainingSceneController.Instance ?? throw new InvalidOperationException("No training scene controller.");
    controller.customLevel = new TarvolenLevel(numberOfBalls: 10, speedOfBalls: 8f, timeInSeconds: 100000);
    // Straight to the moving balls: the measured frames are those of the wander.
    controller.timeToHighlight = 0.5f;
    controller.StartTrainingSessions(1);
    for (var i = 0; i < 2000 && controller.gamePhase != 4; i++)
    {
        host.RunFrame();
    }

    if (controller.gamePhase != 4)
    {
        throw new InvalidOperationException("The round did not reach its moving phase.");
    }

    if (noControls)
    {
        GameObject.Find("Round Controls")?.SetActive(false);
    }

    host.RunFrames(60);
    var clock = Stopwatch.StartNew();
    host.RunFrames(frames);
    var fps = frames / clock.Elapsed.TotalSeconds;
    var snapshot = Snapshot.Take(XRSettings.EyeSeparation);
    loop.Shutdown();
    return (fps, snapshot);
}

double Bare(Snapshot scene, bool stereo, StereoMode mode)
{
    Rl.SetTraceLogLevel(TraceLogLevel.Warning);
    Rl.SetConfigFlags(ConfigFlags.Msaa4xHint);
    Rl.InitWindow(1280, 720, "bare");
    Rl.SetTargetFPS(1000);
    try
    {
        using var bare = new BareStereo(assets, scene);
        for (var i = 0; i < 60; i++)
        {
            bare.Frame(stereo, mode, i);
        }

        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            bare.Frame(stereo, mode, i);
        }

        return frames / clock.Elapsed.TotalSeconds;
    }
    finally
    {
        Rl.CloseWindow();
    }
}
