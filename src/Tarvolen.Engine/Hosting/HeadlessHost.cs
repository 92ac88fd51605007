using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvolen.Engine;

/// <summary>
/// Runs the game loop with no window and a fixed frame time, so every timing is exact. Tests play a scene frame
/// by frame: script the input, run, assert.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>
    /// A host over the build's scene list; it loads <paramref name="firstScene"/> (the first of the list when null)
    /// unless <paramref name="loadFirstScene"/> is false. With a <paramref name="seed"/>, the loop's random generator
    /// starts from it before the scene is built, so every draw of the run repeats.
    /// </summary>
    public HeadlessHost(IReadOnlyList<SceneDefinition> buildList, float frameTime = 1f / 60f, string? firstScene = null, bool loadFirstScene = true, int? seed = null)
    {
        if (frameTime <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frameTime), "A frame takes some time.");
        }

        FrameTime = frameTime;
        Loop = new GameLoop(buildList);
        EngineSystems.Install(Loop);
        if (seed is { } start)
        {
            GameRandom.Seed(start);
        }

        if (loadFirstScene && buildList.Count > 0)
        {
            Loop.LoadFirstScene(firstScene);
        }
    }

    /// <summary>A host with one empty scene, for tests that build their objects by hand.</summary>
    public HeadlessHost(float frameTime = 1f / 60f)
        : this([new SceneDefinition("Empty", "Assets/Scenes/Empty.scene", static () => { })], frameTime)
    {
    }

    /// <summary>The loop the host drives; tests reach the scene state and the shut-down through it.</summary>
    public GameLoop Loop { get; }

    /// <summary>The game time every frame takes, in seconds; a test may change it between frames.</summary>
    public float FrameTime { get; set; }

    /// <summary>The input the next frame will see; keys and buttons stay held until released.</summary>
    public InputFrame Input => Loop.Input.Next;

    /// <summary>Called before each frame with the number of the frame about to run (1 for the first).</summary>
    public Action<int>? InputScript { get; set; }

    /// <summary>How many frames this host has run.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Runs one frame: the input script for it, then the whole loop with <see cref="FrameTime"/>.</summary>
    public void RunFrame()
    {
        Loop.MakeCurrent();
        InputScript?.Invoke(Time.FrameCount + 1);
        Loop.RunFrame(FrameTime);
        FramesRun++;
    }

    /// <summary>Runs <paramref name="count"/> frames one after another.</summary>
    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        var frames = (int)Math.Ceiling(Math.Round(seconds / FrameTime, 4));
        RunFrames(frames);
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for at most <paramref name="maxSeconds"/> of game time;
    /// returns the number of frames run. Throws when the condition never held, naming <paramref name="what"/> (by
    /// default the condition's own text).
    /// </summary>
    public int RunUntil(Func<bool> condition, float maxSeconds = 60f, [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        var maxFrames = (int)Math.Ceiling(maxSeconds / FrameTime);
        for (var frames = 0; ; frames++)
        {
            if (condition())
            {
                return frames;
            }

            if (frames >= maxFrames)
            {
                throw new TimeoutException($"Waited for {what ?? "the condition"}, which did not hold within {maxSeconds} s of game time ({frames} frames).");
            }

            RunFrame();
        }
    }

    /// <summary>
    /// Like <see cref="RunUntil"/>, for conditions that wait on real work (a request to a server): each frame
    /// still advances the game by the fixed frame time, and then waits a millisecond of real time.
    /// </summary>
    public int RunUntilReal(Func<bool> condition, TimeSpan wallLimit, [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        var clock = Stopwatch.StartNew();
        for (var frames = 0; ; frames++)
        {
            if (condition())
            {
                return frames;
            }

            if (clock.Elapsed >= wallLimit)
            {
                throw new TimeoutException($"Waited for {what ?? "the condition"}, which did not hold within {wallLimit.TotalSeconds:0.#} s ({frames} frames).");
            }

            RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Holds the key down from the next frame until <see cref="Release(Key)"/>.</summary>
    public void Press(Key key) => Input.Keys.Add(key);

    /// <summary>Lets the key go from the next frame.</summary>
    public void Release(Key key) => Input.Keys.Remove(key);

    /// <summary>Holds the mouse button down from the next frame until <see cref="Release(MouseButton)"/>.</summary>
    public void Press(MouseButton button) => Input.Buttons.Add(button);

    /// <summary>Lets the mouse button go from the next frame.</summary>
    public void Release(MouseButton button) => Input.Buttons.Remove(button);

    /// <summary>Moves the pointer to a screen position (y down); the motion counts up as positive, as the window's does.</summary>
    public void MoveMouse(Vector2 position)
    {
        var motion = position - Input.MousePosition;
        Input.MouseDelta += new Vector2(motion.X, -motion.Y);
        Input.MousePosition = position;
    }

    /// <summary>Holds the key for one frame, then releases it for one frame.</summary>
    public void Tap(Key key)
    {
        Press(key);
        RunFrame();
        Release(key);
        RunFrame();
    }

    /// <summary>
    /// Presses the keys one after another, all between two frames, as a quick burst from the keyboard reaches the
    /// window: each press counts, and each key is held for that one frame (so Ctrl or Shift in the burst applies to
    /// the rest); then one more frame with them released.
    /// </summary>
    public void Burst(params Key[] keys)
    {
        var added = new List<Key>();
        foreach (var key in keys)
        {
            if (Input.Keys.Add(key))
            {
                added.Add(key);
            }
        }

        Input.Presses.AddRange(keys);
        RunFrame();
        foreach (var key in added)
        {
            Input.Keys.Remove(key);
        }

        RunFrame();
    }

    /// <summary>A mouse click at a point: press for one frame, release for one frame.</summary>
    public void Click(Vector2 position, MouseButton button = MouseButton.Left)
    {
        MoveMouse(position);
        Press(button);
        RunFrame();
        Release(button);
        RunFrame();
    }

    /// <summary>Types <paramref name="text"/> as characters into the next frame (what a text field reads), then runs that frame.</summary>
    public void Type(string text)
    {
        Input.Typed.AddRange(text);
        RunFrame();
    }

    /// <summary>Shuts the loop down as the program does on quitting: components get OnApplicationQuit, then every object is destroyed.</summary>
    public void Dispose() => Loop.Shutdown();
}
