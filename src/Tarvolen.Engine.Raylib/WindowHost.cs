using System.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tarvolen.Engine.Raylib;

/// <summary>
/// Runs the game loop in a native window: each frame it reads the devices into the loop's input, runs the frame,
/// then draws the main camera's view and the screen texts. Every raylib call stays behind this class, on the
/// thread that opened the window.
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>The smallest window the menus still fit in; the window cannot be dragged smaller, and the settings refuse a smaller size.</summary>
    public const int MinimumWidth = 480;

    /// <summary>The smallest window height the menus still fit in; see <see cref="MinimumWidth"/>.</summary>
    public const int MinimumHeight = 270;

    private const int VsyncProbeFrames = 90;

    private readonly InputBackend input = new();
    private readonly Stopwatch clock = new();
    private Renderer? renderer;
    private FontCache? fonts;
    private UiRenderer? ui;
    private StereoRenderer? stereo;
    private CanvasRenderer? canvases;
    private AudioOutput? audio;
    private readonly Action<int, int, System.Numerics.Vector3> drawEye;
    private TimeSpan lastRateLog;
    private int framesAtLastRateLog;
    private long bytesAtLastRateLog;
    private bool vsyncProbed;

    public WindowHost(GameLoop loop, WindowHostOptions? options = null)
    {
        Loop = loop;
        EngineSystems.Install(loop);
        Options = options ?? new WindowHostOptions();
        drawEye = DrawView;
        if (Options.Width <= 0 || Options.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"A window of {Options.Width}×{Options.Height} pixels cannot be opened.");
        }

        if (Options.TargetFrameRate < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "The target frame rate is 0 (follow the display) or more.");
        }
    }

    public GameLoop Loop { get; }

    public WindowHostOptions Options { get; }

    public bool IsOpen { get; private set; }

    /// <summary>Whether the open window was given four-sample multisampling (see <see cref="WindowHostOptions.Multisampling"/>).</summary>
    public bool IsMultisampled { get; private set; }

    /// <summary>The OpenGL renderer's name as the driver gives it (e.g. "llvmpipe (LLVM 15.0.7, 256 bits)"); empty until the window opens or when the driver does not say.</summary>
    public string RendererName { get; private set; } = "";

    /// <summary>How many times a world canvas was drawn into its texture since the window opened.</summary>
    internal int WorldCanvasDraws => canvases?.WorldTextureDraws ?? 0;

    public int FramesRun { get; private set; }

    /// <summary>Raised once, when the first frame is on the screen: work that the first picture need not wait for can start then.</summary>
    public event Action? FirstFrameDrawn;

    /// <summary>Frames per second since the first frame, by the wall clock.</summary>
    public double AverageFrameRate => clock.Elapsed.TotalSeconds > 0 ? FramesRun / clock.Elapsed.TotalSeconds : 0;

    /// <summary>The window was closed (and the game let it), the game asked to quit, or the frame limit was reached.</summary>
    public bool ShouldStop =>
        !IsOpen || (Rl.WindowShouldClose() && Application.ConfirmClose()) || Loop.QuitRequested || (Options.MaxFrames is { } max && FramesRun >= max);

    /// <summary>Opens the window and loads the shader and fonts. Throws <see cref="DisplayUnavailableException"/> when there is no display.</summary>
    public void Open()
    {
        if (IsOpen)
        {
            return;
        }

        if (DisplayCheck.Problem() is { } problem)
        {
            throw new DisplayUnavailableException(problem);
        }

        // Auto needs the renderer's name, which only an open window tells; a graphics card then gets a window
        // opened afresh with multisampling, a software renderer keeps the first.
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        OpenNativeWindow(Options.Multisampling != Multisampling.Auto && Options.WantsMultisampling(softwareRenderer: false));
        RendererName = GlRenderer.Current() ?? "";
        var wanted = Options.WantsMultisampling(GlRenderer.IsSoftware(RendererName));
        if (wanted && !IsMultisampled)
        {
            Rl.CloseWindow();
            OpenNativeWindow(true);
        }

        IsOpen = true;
        NativeHeap.KeepFreedMemory();
        try
        {
            Rl.SetExitKey(KeyboardKey.Null);
            Rl.SetWindowMinSize(MinimumWidth, MinimumHeight);
            if (Options.TargetFrameRate > 0)
            {
                Rl.SetTargetFPS(Options.TargetFrameRate);
            }

            fonts = new FontCache(Options.AssetsFolder);
            renderer = new Renderer(Options.AssetsFolder, fonts);
            ui = new UiRenderer(fonts);
            stereo = new StereoRenderer(Options.AssetsFolder);
            canvases = new CanvasRenderer(fonts, Options.AssetsFolder);
            Loop.Input.ClipboardSource = static () => Rl.GetClipboardText_();
            Loop.Input.ClipboardSink = static text => Rl.SetClipboardText(text);
        }
        catch
        {
            Close();
            throw;
        }

        // Past the shader's compilation, raylib's own warnings are only about font atlas packing.
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        Log.Info($"Window opened: {Rl.GetRenderWidth()}×{Rl.GetRenderHeight()}, OpenGL {Rlgl.GetVersion()} on {(RendererName.Length > 0 ? RendererName : "an unnamed renderer")}, multisampling {(IsMultisampled ? "on" : "off")}");
        audio = AudioOutput.Open();
    }

    private void OpenNativeWindow(bool multisampled)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (multisampled)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (Options.TargetFrameRate == 0)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Rl.SetConfigFlags(flags);
        Rl.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!Rl.IsWindowReady())
        {
            throw new DisplayUnavailableException("The window could not be opened: the display offers no OpenGL 3.3 (install Mesa's drivers, e.g. libgl1-mesa-dri, for software rendering).");
        }

        IsMultisampled = multisampled;
    }

    /// <summary>Runs frames until the window closes, the game quits or <see cref="WindowHostOptions.MaxFrames"/> is reached.</summary>
    public void Run()
    {
        Open();
        while (!ShouldStop)
        {
            RunFrame();
        }
    }

    /// <summary>Runs up to <paramref name="count"/> frames, fewer if the window closes or the game quits first.</summary>
    public void RunFrames(int count)
    {
        Open();
        for (var i = 0; i < count && !ShouldStop; i++)
        {
            RunFrame();
        }
    }

    public void RunFrame()
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException("Open the window before running frames.");
        }

        if (!clock.IsRunning)
        {
            clock.Start();
            bytesAtLastRateLog = GC.GetAllocatedBytesForCurrentThread();
        }

        input.Fill(Loop.Input.Next);
        var width = Rl.GetRenderWidth();
        var height = Rl.GetRenderHeight();
        Camera.ScreenSize = new(width, height);
        Loop.RunFrame(Options.FixedFrameTime ?? Time.RoundToMicroseconds(Rl.GetFrameTime()));
        input.ApplyCursor(Loop.Input);
        ApplyFullScreen();

        Rl.BeginDrawing();
        DrawWorld(width, height);
        Rl.EndDrawing();

        FramesRun++;
        if (FramesRun == 1)
        {
            // By the wall clock, so a script that noted when it launched the program can tell the time to the first picture.
            Log.Info(FormattableString.Invariant($"First frame drawn at {(DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds:0.000000} s of the Unix clock"));
            FirstFrameDrawn?.Invoke();
        }

        ProbeVsync();
        LogFrameRateNow(final: false);
    }

    // Borderless over the whole screen rather than a change of video mode: switching is quick and leaves the desktop as it was.
    private void ApplyFullScreen()
    {
        if (Application.FullScreen != fullScreenShown)
        {
            Rl.ToggleBorderlessWindowed();
            fullScreenShown = Application.FullScreen;
        }
    }

    private bool fullScreenShown;

    /// <summary>
    /// Draws the world as it stands (no frame is run) and writes that image to <paramref name="path"/>; the format
    /// follows the extension (.png).
    /// </summary>
    public void CaptureScreen(string path)
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException("Open the window before capturing it.");
        }

        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var width = Rl.GetRenderWidth();
        var height = Rl.GetRenderHeight();
        Camera.ScreenSize = new(width, height);
        Canvas.LayoutAll();
        Rl.BeginDrawing();
        DrawWorld(width, height);
        // Text waits in the draw batch until the frame ends; the image must include it.
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        Rl.EndDrawing();
        try
        {
            if (!Rl.ExportImage(image, full))
            {
                throw new IOException($"The screen image could not be written to {full}.");
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>With "cardboard" loaded and stereo on, the two eyes (side by side through the lens, or an anaglyph); otherwise the plain view.</summary>
    private void DrawWorld(int width, int height)
    {
        canvases!.RenderWorldTextures();
        if (XRSettings.IsStereo && Camera.Main is { } camera)
        {
            stereo!.Draw(width, height, camera, XRSettings.EyeSeparation, XRSettings.StereoMode, drawEye);
            // What lies on the screen (the covering plane) covers the whole picture once, not each eye.
            DrawScreen(width, height);
        }
        else
        {
            DrawView(width, height, default);
            DrawScreen(width, height);
        }
    }

    private void DrawView(int width, int height, System.Numerics.Vector3 eyeShift)
    {
        renderer!.Draw(width, height, eyeShift);
        canvases!.DrawWorldCanvases(width, height, eyeShift);
    }

    private void DrawScreen(int width, int height)
    {
        ui!.Draw(width, height);
        canvases!.DrawScreenCanvases(width, height);
    }

    /// <summary>
    /// Following the display relies on vertical sync, which some drivers (a virtual screen) ignore; then the frame
    /// rate is capped at the display's refresh instead of spinning as fast as the processor allows.
    /// </summary>
    private void ProbeVsync()
    {
        if (vsyncProbed || Options.TargetFrameRate != 0 || FramesRun < VsyncProbeFrames)
        {
            return;
        }

        vsyncProbed = true;
        var refresh = Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
        if (refresh <= 0)
        {
            refresh = 60;
        }

        if (AverageFrameRate > refresh * 1.3)
        {
            Rl.SetTargetFPS(refresh);
            Log.Info($"Vertical sync is not in effect ({AverageFrameRate:0} FPS); frames are paced at the display's {refresh} Hz");
        }
    }

    private void LogFrameRateNow(bool final)
    {
        var now = clock.Elapsed;
        var span = now - lastRateLog;
        if (!final && (Options.FrameRateLogInterval <= TimeSpan.Zero || span < Options.FrameRateLogInterval))
        {
            return;
        }

        var frames = FramesRun - framesAtLastRateLog;
        var allocated = frames > 0 ? (double)(GC.GetAllocatedBytesForCurrentThread() - bytesAtLastRateLog) / frames : 0;
        if (final)
        {
            Log.Info($"Window closing after {FramesRun} frames in {now.TotalSeconds:0.0} s: {AverageFrameRate:0.0} FPS on average");
        }
        else if (span.TotalSeconds > 0)
        {
            Log.Info($"Frame rate: {frames / span.TotalSeconds:0.0} FPS over the last {span.TotalSeconds:0.#} s, {allocated:0} bytes allocated per frame");
        }

        lastRateLog = now;
        framesAtLastRateLog = FramesRun;
        // Counted after the line is written, so the log's own strings are not put on the frames.
        bytesAtLastRateLog = GC.GetAllocatedBytesForCurrentThread();
    }

    private void Close()
    {
        ui = null;
        canvases?.Dispose();
        canvases = null;
        Loop.Input.ClipboardSource = null;
        Loop.Input.ClipboardSink = null;
        stereo?.Dispose();
        stereo = null;
        fonts?.Dispose();
        fonts = null;
        renderer?.Dispose();
        renderer = null;
        Rl.CloseWindow();
        audio?.Dispose();
        audio = null;
        IsOpen = false;
    }

    public void Dispose()
    {
        if (!IsOpen)
        {
            return;
        }

        if (FramesRun > 0)
        {
            LogFrameRateNow(final: true);
        }

        Close();
    }
}
