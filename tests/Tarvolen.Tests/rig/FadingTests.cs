/*
 * Checks how FadingCanvas moves its alpha, reports its state and calls back, on a headless host
 * that steps 0.1 s a frame. The constructor puts a CanvasGroup and a FadingCanvas on one plane and
 * runs a frame, and the tests then set a start alpha, begin fades and step the host. The last test
 * builds its own plane from a template, because it looks at the moment before a frame has run.
 */
using Tarvolen.Engine;

namespace Tarvolen.Tests.Rig;

public class FadingTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private readonly FadingCanvas canvas;
    private readonly CanvasGroup group;

    public FadingTests()
    {
        var plane = new GameObject("fading plane");
        group = plane.AddComponent<CanvasGroup>();
        canvas = plane.AddComponent<FadingCanvas>();
        canvas.defaultFadingSpeed = 2f;
        // Fades step by the frame time, which the first frame sets.
        host.RunFrame();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_fade_out_at_speed_one_takes_about_a_second_and_snaps_to_the_target()
    {
        canvas.Alpha = 1f;
        var calls = 0;
        canvas.FadeOut(0f, 1f, () => calls++);
        Assert.Equal(FadingCanvasState.FadingOut, canvas.State);
        // The first step is taken inside the FadeOut call: 1 - 1 * 0.1 = 0.9 before a frame has
        // run.
        Assert.Equal(0.9f, canvas.Alpha, 5);

        var frames = host.RunUntil(() => calls == 1, maxSeconds: 2f);

        // The remaining 0.9 takes nine steps of 0.1, or ten if float rounding leaves a sliver
        // above zero.
        Assert.InRange(frames, 9, 10);
        Assert.Equal(0f, canvas.Alpha);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
        // The callback comes a frame before the clean-up, so state and routine still show the
        // finished fade here and clear on the next frame.
        Assert.Equal(FadingCanvasState.FadingOut, canvas.State);
        Assert.NotNull(canvas.fadeRoutine);
        host.RunFrame();
        Assert.Equal(FadingCanvasState.None, canvas.State);
        Assert.Null(canvas.fadeRoutine);
    }

    [Fact]
    public void A_new_fade_replaces_the_running_one_whose_callback_never_runs()
    {
        canvas.Alpha = 1f;
        var outCalls = 0;
        var inCalls = 0;
        canvas.FadeOut(0f, 1f, () => outCalls++);
        host.RunFrames(3);
        var reached = canvas.Alpha;

        canvas.FadeIn(() => inCalls++);
        Assert.Equal(FadingCanvasState.FadingIn, canvas.State);
        // Without a speed argument FadeIn uses defaultFadingSpeed, so its first step is 2 * 0.1 =
        // 0.2, added to the alpha the stopped fade had reached.
        Assert.Equal(reached + 0.2f, canvas.Alpha, 5);
        host.RunFrames(20);

        Assert.Equal(0, outCalls);
        Assert.Equal(1, inCalls);
        Assert.Equal(1f, canvas.Alpha);
        Assert.True(group.BlocksRaycasts);
    }

    [Theory]
    [InlineData(true, 1f, 1f)]
    [InlineData(true, 0.8f, 0.5f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 0.2f, 0.6f)]
    public void A_fade_already_at_or_past_its_target_snaps_and_calls_back_inside_the_call(bool fadeIn, float start, float target)
    {
        canvas.Alpha = start;
        var calls = 0;

        if (fadeIn)
        {
            canvas.FadeIn(target, 1f, () => calls++);
        }
        else
        {
            canvas.FadeOut(target, 1f, () => calls++);
        }

        Assert.Equal(1, calls);
        Assert.Equal(target, canvas.Alpha);
        Assert.Equal(fadeIn ? FadingCanvasState.FadingIn : FadingCanvasState.FadingOut, canvas.State);
        host.RunFrame();
        Assert.Equal(FadingCanvasState.None, canvas.State);
    }

    [Fact]
    public void A_callback_may_start_the_next_fade_even_inside_the_starting_call()
    {
        canvas.Alpha = 1f;
        var secondDone = 0;
        // Alpha is already 1, so the outer FadeIn calls back before it returns. The state and
        // routine of the inner fade must survive the rest of that outer call.
        canvas.FadeIn(() => canvas.FadeOut(0f, 5f, () => secondDone++));

        Assert.Equal(FadingCanvasState.FadingOut, canvas.State);
        Assert.NotNull(canvas.fadeRoutine);
        host.RunFrames(4);

        Assert.Equal(1, secondDone);
        Assert.Equal(0f, canvas.Alpha);
        host.RunFrame();
        Assert.Equal(FadingCanvasState.None, canvas.State);
        Assert.Null(canvas.fadeRoutine);
    }

    [Fact]
    public void The_plane_shows_its_start_alpha_before_the_first_frame()
    {
        var template = new Template("cover", o =>
        {
            o.AddComponent<CanvasGroup>().Alpha = 0f;
            var f = o.AddComponent<FadingCanvas>();
            // This sets the field rather than the Alpha property, and the group starts at 0, so
            // the 1 read below has to be applied during Instantiate.
            f.alpha = 1f;
        });

        var made = EngineObject.Instantiate(template);

        Assert.Equal(1f, made.GetComponent<CanvasGroup>()!.Alpha);
    }
}
