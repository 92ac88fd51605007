using System.Runtime.InteropServices;
using Tarvolen;
using Tarvolen.Desktop;
using Tarvolen.Engine;
using Tarvolen.Engine.Raylib;

if (args is ["replay", .. var replayArgs])
{
    return ReplayCommand.Run(replayArgs, Console.Out, Console.Error);
}

if (CommandLine.Answer(args, Console.Out, Console.Error) is { } answered)
{
    return answered;
}

string dataFolder;
try
{
    dataFolder = AppPaths.DataFolder;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    // Nothing can be kept without it, the log included: say so where the player started the program.
    Console.Error.WriteLine($"Tarvolen cannot make its data folder: {e.Message}");
    return 1;
}

Log.ToFile(Path.Combine(dataFolder, "tarvolen.log"));

// What the last start compiled is compiled again ahead of need, on spare cores, while this one reads its settings
// and opens the window.
System.Runtime.ProfileOptimization.SetProfileRoot(dataFolder);
System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");

DesktopSettings settings;
try
{
    settings = DesktopSettings.Load(AppContext.BaseDirectory);
}
catch (SettingsException e)
{
    Log.Error(e.Message);
    return 1;
}

// The one game this program plays: the process's own context.
var game = GameContext.Default;
var service = game.SignIn.Service;
service.Timeouts.Connect = settings.Service.ConnectTimeout;
service.Timeouts.Request = settings.Service.RequestTimeout;
var scenes = Build.Scenes;
var direct = settings.Training.ParsedMode;

if (settings.FirstScene is { } named && !scenes.Any(s => s.Name == named))
{
    Log.Error($"The scene \"{named}\" named by FirstScene is not in the build, which has: {string.Join(", ", scenes.Select(s => $"\"{s.Name}\""))}.");
    return 1;
}

Log.Info($"Tarvolen starting: service {ServiceSettings.ForLog(settings.ServiceAddress)}, window {settings.Window.Width}×{settings.Window.Height}, "
    + (settings.Window.TargetFrameRate > 0 ? $"{settings.Window.TargetFrameRate} FPS" : "frame rate of the display"));

// The account service: inside this program on 127.0.0.1 by default, otherwise the configured origin. The embedded
// one starts once the first frame is on the screen (at once when the training starts straight away), so its start
// does not take cores from the window's; the sign-in waits for it, the first frame does not.
// Nothing before the window loop awaits, so the window lives on the process's main thread.
Task<Tarvolen.Server.EmbeddedService>? embedded = null;
var serviceGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
try
{
    if (settings.UsesEmbeddedService)
    {
        embedded = Task.Run(async () =>
        {
            await serviceGate.Task.ConfigureAwait(false);
            return await Tarvolen.Server.EmbeddedService.StartAsync(AppPaths.DataFolder).ConfigureAwait(false);
        });
        service.SetPendingAddress(AddressOf(embedded));
        // The service inside this program runs as the owner of this computer, who may set a new password without the
        // old one. The hashing runs off the main thread, so the window keeps drawing meanwhile.
        var starting = embedded;
        game.SignIn.SetPasswordHere = async (email, password) =>
        {
            var running = await starting.ConfigureAwait(false);
            return await Task.Run(() => running.SetPasswordAsync(email, password)).ConfigureAwait(false);
        };
    }
    else
    {
        service.BaseAddress = settings.ServiceAddress;
    }
}
// Not a web address, or one the client refuses to talk to (plain http off loopback, a user name in it): one line.
catch (Exception e) when (e is ArgumentException or InvalidOperationException)
{
    Log.Error($"ServiceAddress: {e.Message}");
    return 1;
}

if (direct != 0)
{
    serviceGate.TrySetResult();
    try
    {
        service.WhenAvailableAsync().GetAwaiter().GetResult();
        DirectTraining.SignInAsync(direct, settings.Training.ParsedMap).GetAwaiter().GetResult();
    }
    catch (SignInException e)
    {
        Log.Error(e.Message);
        StopService();
        return 1;
    }
}

var loop = new GameLoop(scenes);
XRSettings.EyeSeparation = settings.Stereo.EyeSeparation;
XRSettings.StereoMode = settings.Stereo.ParsedMode;
game.Headset = settings.Platform.ParsedHeadset;
// The player chooses the loudness in the settings menu; it is kept with the other player settings.
Audio.Volume = game.Settings.Current.Volume;
game.StartupSeconds = BenchSettings.StartupSeconds() ?? StartupScene.PlayTime;
game.VideoLink = settings.VideoLink;
game.StoreLink = settings.StoreLink;

// Ctrl+C or a polite kill ends the program the way closing the window does.
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitGently);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitGently);
void QuitGently(PosixSignalContext context)
{
    context.Cancel = true;
    loop.RequestQuit();
}

var options = new WindowHostOptions
{
    Width = settings.Window.Width,
    Height = settings.Window.Height,
    TargetFrameRate = settings.Window.TargetFrameRate,
};

// "Smooth edges" in the settings menu, once the player has chosen; until then the window host decides.
options.Multisampling = game.Settings.Current.Antialiasing switch
{
    "on" => Multisampling.On,
    "off" => Multisampling.Off,
    _ => options.Multisampling,
};
var host = new WindowHost(loop, options);
host.FirstFrameDrawn += () => serviceGate.TrySetResult();
try
{
    host.Open();
    loop.LoadFirstScene(direct != 0 ? TrainingScene2D.Name : settings.FirstScene);
    host.Run();
    return 0;
}
catch (DisplayUnavailableException e)
{
    Log.Error(e.Message);
    return 1;
}
catch (Exception e)
{
    Log.Exception("Tarvolen stopped", e);
    return 1;
}
finally
{
    // Shutting the loop down tells the training scene the program is quitting (a Core round left costs a level);
    // the uploads started until then get a short while to reach the service before it stops.
    loop.Shutdown();
    host.Dispose();
    if (!game.Uploads.WaitAll(Uploads.QuitGrace))
    {
        Log.Warning("Quitting with uploads still running; an unsent game record stays in the outbox for the next start.");
    }

    game.SignIn.ApplyAtQuit();
    StopService();
    Log.CloseFile();
}

void StopService()
{
    // A window that never drew leaves a service that never started.
    serviceGate.TrySetCanceled();
    if (embedded is null)
    {
        return;
    }

    // A service that never started has nothing to stop; its failure is in the log already.
    ((Task)embedded).ContinueWith(static _ => { }, TaskScheduler.Default).Wait();
    if (embedded.IsCompletedSuccessfully)
    {
        try
        {
            embedded.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Warning($"The embedded account service did not stop cleanly: {e.Message}");
        }
    }

    embedded = null;
}

static async Task<string> AddressOf(Task<Tarvolen.Server.EmbeddedService> starting)
{
    try
    {
        var service = await starting.ConfigureAwait(false);
        Log.Info($"The embedded account service listens on {service.Address}");
        return service.Address.ToString();
    }
    catch (OperationCanceledException)
    {
        throw new SignInException("The account service inside Tarvolen did not start: the program ended first.");
    }
    catch (Exception e)
    {
        Log.Exception("The embedded account service could not start", e);
        throw new SignInException($"The account service inside Tarvolen could not start ({e.GetBaseException().Message}); see the log file tarvolen.log in the data folder.", e);
    }
}
