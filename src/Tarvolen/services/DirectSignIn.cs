using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// Signs in without the login panel, for scripted runs that open the training scene straight from the desktop
/// program: signs in with an e-mail and a password (registering the account the first time), then renews and fetches
/// exactly as the login panel does.
/// </summary>
public static class DirectSignIn
{
    /// <summary>What a sign-in did.</summary>
    public sealed record Outcome(bool Registered, PlayerData Progress, int CoreLevels, int AssessmentLevels);

    /// <summary>
    /// Signs <paramref name="game"/> in at its service address through the login panel's own steps; creates the
    /// local stores first when they do not exist. Throws <see cref="SignInException"/> with a message for the user
    /// when the service cannot be reached or says no.
    /// </summary>
    public static async Task<Outcome> SignInAsync(GameContext game, string email, string password)
    {
        var signIn = game.SignIn;
        if (string.IsNullOrWhiteSpace(email) || string.IsNullOrEmpty(password))
        {
            throw new SignInException("Signing in needs both an e-mail address and a password.");
        }

        if (signIn.Service.BaseAddress is null)
        {
            throw new SignInException("No service address is set, so there is nothing to sign in to.");
        }

        var stores = signIn.Stores;
        if (stores.UserAuthDataService is null || stores.PlayerAuthDataService is null || stores.PlayerDataService is null)
        {
            stores.InitServices();
        }

        var api = signIn.NewClient();
        var registered = false;
        try
        {
            try
            {
                await api.login(email, password);
            }
            catch (ServiceRefusalException signInRefused)
            {
                registered = await TryRegisterAsync(api, email, password, signInRefused.Message);
            }

            signIn.Outbox.SignedIn(email);
            if (!await SignInFlow.RenewAndFetchAsync(api, game))
            {
                throw new SignInException(SignInFlow.ExpiredMessage);
            }

            var core = game.CoreLevels;
            var assessment = game.AssessmentLevels;
            if (core is not { Count: > 0 } || assessment is not { Count: > 0 })
            {
                throw new SignInException("The service has no Core or no Assessment level table, so no session can be played.");
            }

            var progress = stores.PlayerDataService!.Data!;
            var sent = await signIn.Outbox.SendPendingAsync(api);
            Log.Info($"DirectSignIn: signed in{(registered ? " with a new account" : "")}; {core.Count} Core and {assessment.Count} Assessment levels; "
                + $"highest unlocked Core level {progress.HighestCoreTrainingLevelUnlocked + 1}, Assessment {progress.HighestAssessmentLevelUnlocked + 1}"
                + (sent > 0 ? $"; {sent} game record(s) left from before sent" : ""));
            return new Outcome(registered, progress, core.Count, assessment.Count);
        }
        catch (SignInException)
        {
            throw;
        }
        catch (ServiceRefusalException e)
        {
            throw new SignInException("Signing in failed: " + e.Message, e);
        }
        catch (Exception e)
        {
            throw new SignInException(SignInFlow.Describe(e, signIn.Service), e);
        }
    }

    /// <summary>Registers the account when there is none; true when it did. Throws when the account exists (the password is wrong) or registration is refused.</summary>
    private static async Task<bool> TryRegisterAsync(ApiService api, string email, string password, string signInMessage)
    {
        try
        {
            await api.register(email, password);
        }
        catch (ServiceRefusalException registerRefused)
        {
            throw new SignInException($"Signing in failed ({signInMessage}) and so did registering a new account ({registerRefused.Message}).", registerRefused);
        }

        Log.Info("DirectSignIn: no account had this e-mail address; a new one was registered");
        return true;
    }
}
