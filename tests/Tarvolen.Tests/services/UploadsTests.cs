/*
 * Drives Context.Uploads with tasks the tests complete by hand, so failure and hanging happen on
 * cue. Start takes a name and a function giving a task; InFlight and WaitAll then tell what is
 * still running, and the log carries the name.
 */
using Tarvolen.Engine;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Services;

public class UploadsTests : ServiceTest
{
    [Fact]
    public void A_failed_upload_is_logged_under_its_name_and_leaves_nothing_to_wait_for()
    {
        var failing = new TaskCompletionSource();
        Context.Uploads.Start("test.throwsAtOnce", () => throw new InvalidOperationException("no request could be built"));
        Context.Uploads.Start("test.failsLater", () => failing.Task);

        // The function that threw inside Start is already finished with, so only the unfinished
        // task counts.
        Assert.Equal(1, Context.Uploads.InFlight);
        failing.SetException(new HttpRequestException("the service went away"));

        Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, Context.Uploads.InFlight);
        var errors = LogLines.Texts(LogLevel.Error).ToList();
        Assert.Contains(errors, l => l.StartsWith("Unhandled error in test.throwsAtOnce: InvalidOperationException: no request could be built", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.StartsWith("Unhandled error in test.failsLater: HttpRequestException: the service went away", StringComparison.Ordinal));
    }

    [Fact]
    public void Waiting_gives_up_after_its_limit_and_says_how_many_are_left()
    {
        var never = new TaskCompletionSource();
        Context.Uploads.Start("test.hangs", () => never.Task);

        Assert.False(Context.Uploads.WaitAll(TimeSpan.FromMilliseconds(100)));
        Assert.Contains("Uploads.WaitAll: 1 upload(s) still running after 0.1 s.", LogLines.Texts(LogLevel.Warning));

        // Completing the task lets the same upload drain, so nothing is left running when the test
        // ends.
        never.SetResult();
        Assert.True(Context.Uploads.WaitAll(TimeSpan.FromSeconds(10)));
    }
}
