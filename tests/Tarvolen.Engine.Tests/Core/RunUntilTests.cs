/*
 * Checks that a timed-out wait, in game time or real time, says in its exception what it waited
 * for.
 */
namespace Tarvolen.Engine.Tests.Core;

public class RunUntilTests
{
    [Fact]
    public void A_wait_that_times_out_names_the_condition_it_waited_for()
    {
        using var host = new HeadlessHost(0.1f);
        var frames = 0;

        // No condition here can come true. At 0.1 s a frame, 0.5 s of game time makes the 5 frames
        // in the message.
        var gameTime = Assert.Throws<TimeoutException>(() => host.RunUntil(() => frames > 1000, maxSeconds: 0.5f));
        var realTime = Assert.Throws<TimeoutException>(() => host.RunUntilReal(() => frames < 0, TimeSpan.FromMilliseconds(20)));
        // A given description takes the place of the condition's source text.
        var described = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, 0.2f, "the door to open"));

        Assert.Contains("frames > 1000", gameTime.Message);
        Assert.Contains("0.5 s of game time (5 frames)", gameTime.Message);
        Assert.Contains("frames < 0", realTime.Message);
        Assert.StartsWith("Waited for the door to open, which", described.Message);
    }
}
