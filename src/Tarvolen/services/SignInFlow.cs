using System.Net.Sockets;
using System.Text.Json;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The steps of signing in that the login panel and the program's direct entry share: sign in or create an account
/// with an e-mail address and a password, then renew the token and fetch what the menus and the training scene need
/// (the two level tables, the player's progress record and programme), and the words a player reads when a step fails.
/// </summary>
public static class SignInFlow
{
    /// <summary>The line written when a fetch after the renewal fails and a fresh progress record stands in.</summary>
    public const string NewPlayerLine = "Data for New Player Created";

    public const string ExpiredMessage = "Your sign-in has expired; please sign in again.";

    /// <summary>
    /// Renews the kept token, then fetches the tables and the progress record into <paramref name="game"/>'s level
    /// tables and player-data store. False when the service rejected the token (the stored tokens are wiped by then);
    /// any other failure of the renewal is raised. A failed fetch is not: a fresh progress record stands in.
    /// </summary>
    public static async Task<bool> RenewAndFetchAsync(ApiService api, GameContext game, CancellationToken cancellationToken = default)
    {
        try
        {
            await api.get_user_roles(cancellationToken);
        }
        catch (AuthenticationFailureException)
        {
            return false;
        }

        // Once renewed, the sign-in stands; what follows only fills in what it needs, and is not stopped half-way.
        cancellationToken.ThrowIfCancellationRequested();
        await FetchAsync(api, game);
        return true;
    }

    /// <summary>The two level tables, then the progress record, each awaited before the next starts.</summary>
    public static async Task FetchAsync(ApiService api, GameContext game)
    {
        PlayerData? progress;
        try
        {
            game.CoreLevels = await api.getCoreTrainingLevels();
            game.AssessmentLevels = await api.getAssessmentTrainingLevels();
            // A level unlocked while the service was out of reach goes first, so the fetch below brings it back.
            await game.SignIn.Outbox.Progress.SendPendingAsync(api);
            progress = await api.getGameData();
        }
        catch (Exception e)
        {
            Log.Info($"SignInFlow.FetchAsync: {e.Message}");
            Log.Info(NewPlayerLine);
            progress = null;
        }

        progress ??= new PlayerData();
        // A record kept from a longer table must not point past the end of today's.
        ClampTo(ref progress.HighestCoreTrainingLevelUnlocked, game.CoreLevels);
        ClampTo(ref progress.HighestAssessmentLevelUnlocked, game.AssessmentLevels);
        var store = game.SignIn.Stores.PlayerDataService ?? throw new InvalidOperationException("The local record stores have not been created yet.");
        store.Data = progress;
        // The programme follows the player from another computer; offline, the copy kept here stands in.
        await game.SignIn.Programme.TrySyncAsync(api);
        // A study's protocol decides the seeds of the sessions to come; offline, the list kept here stands in.
        await game.SignIn.Teams.TryRefreshAsync(new TeamClient(game.SignIn));
    }

    /// <summary>
    /// The failure in the player's words: the service's own error text as it came, a line that names the address of
    /// <paramref name="service"/> for a service that cannot be reached, and plain sentences for the rest.
    /// </summary>
    public static string Describe(Exception failure, ServiceSettings service)
    {
        var address = service.BaseAddress ?? "(no address set)";
        return failure switch
        {
            AuthenticationFailureException => ExpiredMessage,
            SignInException => failure.Message,
            HttpRequestException or SocketException => $"The service at {address} cannot be reached. Check the connection and try again.",
            TaskCanceledException or TimeoutException => $"The service at {address} did not answer in time. Try again in a moment.",
            JsonException or InvalidDataException => $"The service at {address} sent an answer this game cannot read.",
            // The service's error text (the envelope's error) and a refused address both say what is wrong as they are.
            _ => failure.Message,
        };
    }

    private static void ClampTo(ref int index, List<TarvolenLevel>? table)
    {
        if (table is { Count: > 0 })
        {
            index = Math.Clamp(index, 0, table.Count - 1);
        }
    }
}
