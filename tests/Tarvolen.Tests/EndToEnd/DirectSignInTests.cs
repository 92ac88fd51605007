/*
 * Checks DirectSignIn.SignInAsync by its returned result, by the message of its SignInException,
 * and by what it leaves in the shared static AppSettings and LocalDataServices. Two tests start a
 * real service under the test's own folder; the other two start none and point the account's base
 * address at a dead port.
 */
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.EndToEnd;

/// <summary>Signing in without the login panel, against the real service on loopback.</summary>
public sealed class DirectSignInTests : ServiceTest
{
    [Fact]
    public async Task First_use_registers_then_signs_in_and_fills_the_tables_and_the_progress_record()
    {
        await using var service = await SceneDriver.StartServiceAsync(PathOf("service"));
        var first = await DirectSignIn.SignInAsync(Context, "ada@example.org", "Pale-blue-dot-42");
        Assert.True(first.Registered);
        Assert.NotNull(LocalDataServices.UserAuthDataService!.Data!.token);
        Assert.True(File.Exists(PathOf(LocalDataServices.UserAuthFileName)));
        Assert.Equal(AppSettings.tarvolenCoreTrainingLevels!.Count, first.CoreLevels);
        // The count comparison above would also pass with two empty tables, so this one demands
        // real rows.
        Assert.True(first.CoreLevels > 0 && first.AssessmentLevels > 0);
        Assert.Same(first.Progress, LocalDataServices.PlayerDataService!.Data);

        // The service keeps running across the restart, so the account still exists and the same
        // credentials must now report Registered as false.
        Restart();
        var second = await DirectSignIn.SignInAsync(Context, "ada@example.org", "Pale-blue-dot-42");
        Assert.False(second.Registered);
        Assert.NotNull(AppSettings.tarvolenAssessmentTrainingLevels);
        Assert.False(LogLines.Contains("Pale-blue-dot-42"));
    }

    [Fact]
    public async Task A_wrong_password_for_an_existing_account_fails_with_both_answers_and_fills_nothing()
    {
        await using var service = await SceneDriver.StartServiceAsync(PathOf("service"));
        await DirectSignIn.SignInAsync(Context, "ada@example.org", "Pale-blue-dot-42");
        // The first sign-in filled both tables; clearing them makes the final null check speak for
        // the failed call alone.
        AppSettings.tarvolenCoreTrainingLevels = null;
        AppSettings.tarvolenAssessmentTrainingLevels = null;

        var failure = await Assert.ThrowsAsync<SignInException>(() => DirectSignIn.SignInAsync(Context, "ada@example.org", "not-the-password-1"));
        Assert.Contains("e-mail address or the password is wrong", failure.Message, StringComparison.Ordinal);
        Assert.Contains("already exists", failure.Message, StringComparison.Ordinal);
        Assert.Null(AppSettings.tarvolenCoreTrainingLevels);
    }

    [Theory]
    [InlineData("", "secret-password-1")]
    [InlineData("ada@example.org", "")]
    public async Task Missing_credentials_are_refused_before_anything_is_sent(string email, string password)
    {
        // With nothing listening here, a request that was sent would fail as unreachable; the
        // credentials message therefore shows the refusal came first.
        Account.Service.BaseAddress = "http://127.0.0.1:9";
        var failure = await Assert.ThrowsAsync<SignInException>(() => DirectSignIn.SignInAsync(Context, email, password));
        Assert.Contains("both an e-mail address and a password", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_service_that_cannot_be_reached_is_reported_as_such()
    {
        // Port 9 (discard) on loopback: nothing listens there on a test machine.
        Account.Service.BaseAddress = "http://127.0.0.1:9";
        // ThrowsAsync accepts only this exact type, so a raw network exception would fail the
        // test.
        var failure = await Assert.ThrowsAsync<SignInException>(() => DirectSignIn.SignInAsync(Context, "ada@example.org", "Pale-blue-dot-42"));
        Assert.Contains("cannot be reached", failure.Message, StringComparison.Ordinal);
    }
}
