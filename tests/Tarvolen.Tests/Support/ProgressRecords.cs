namespace Tarvolen.Tests.Support;

/// <summary>Game records as a session writes them, with the keys the progress plots and the export read.</summary>
internal static class ProgressRecords
{
    public const string Email = "steady.tracker@example.org";
    public const string Password = "Track-them-all-9";

    /// <summary>A Core session of <paramref name="rounds"/> rounds (6 balls, 3 targets), reaching <paramref name="endLevel"/> (zero-based).</summary>
    public static Dictionary<string, object?> Core(string start, int endLevel, double accuracy, int rounds, (double Deg, double Low, double High)? threshold) => new()
    {
        ["game_name"] = "Tarvolen",
        ["accuracy"] = accuracy,
        ["time_start"] = start,
        ["game_mode"] = "CoreTraining",
        ["end_level"] = endLevel,
        ["rounds"] = Enumerable.Range(1, rounds).Select(Round).ToList(),
        ["speed_threshold"] = threshold is { } t
            ? new Dictionary<string, object> { ["deg_s"] = t.Deg, ["low_deg_s"] = t.Low, ["high_deg_s"] = t.High, ["ball_count"] = 6, ["rounds_used"] = rounds }
            : null,
    };

    /// <summary>A Speed test of 8 balls (4 targets) that ended with a threshold and its interval, in <paramref name="basis"/> degrees.</summary>
    public static Dictionary<string, object?> SpeedTest(string start, double deg, double low, double high, string basis = "nominal") => new()
    {
        ["game_name"] = "Tarvolen",
        ["time_start"] = start,
        ["game_mode"] = "SpeedTest",
        ["speed_test"] = new Dictionary<string, object?>
        {
            ["balls"] = 8,
            ["targets"] = 4,
            ["trials_planned"] = 40,
            ["track_s"] = 8,
            ["map"] = 0,
            ["guess_rate"] = 0.0143,
            ["lapse_rate"] = 0.02,
            ["result"] = new Dictionary<string, object>
            {
                ["deg_s"] = deg,
                ["low_deg_s"] = low,
                ["high_deg_s"] = high,
                ["slope"] = 3.0,
                ["log10_sd"] = 0.04,
                ["trials"] = 40,
                ["degrees_basis"] = basis,
            },
            ["trials"] = Array.Empty<object>(),
        },
    };

    /// <summary>A session recorded before rounds and thresholds were kept.</summary>
    public static Dictionary<string, object?> Older(string start, string mode, double accuracy) => new()
    {
        ["game_name"] = "Tarvolen",
        ["accuracy"] = accuracy,
        ["time_start"] = start,
        ["game_mode"] = mode,
    };

    private static Dictionary<string, object> Round(int number) => new()
    {
        ["round"] = number,
        ["balls"] = 6,
        ["targets"] = 3,
        ["level_speed"] = 2.5 + number * 0.25,
        ["angular_speed_deg_s"] = 10.0 + number,
        ["highlight_s"] = 2.0,
        ["highlight_nominal_s"] = 2.0,
        ["movement_s"] = 8.016,
        ["movement_nominal_s"] = 8.0,
        ["click_times_s"] = new[] { 0.75, 1.5, 2.25 },
        ["correct"] = number % 2 == 0 ? 2 : 3,
        ["wrong"] = number % 2 == 0 ? 1 : 0,
    };

    /// <summary>
    /// Another player's session first, then an account of <see cref="Email"/> with the given records; its tokens stay
    /// in the stores' files, so the start menu opens signed in.
    /// </summary>
    public static async Task SignUpWithAsync(params Dictionary<string, object?>[] records)
    {
        LocalDataServices.InitServices();
        var api = GameContext.Current.SignIn.NewClient();
        await api.register("someone.else@example.org", Password);
        await api.postGameRecord(Core("2026-12-22T09:00:00+00:00", 30, 0.99, 2, (40, 35, 45)));
        await api.register(Email, Password);
        foreach (var record in records)
        {
            await api.postGameRecord(record);
        }
    }

    /// <summary>The three sessions of the progress panel's tests: an older Custom one, then two Core sessions.</summary>
    public static Dictionary<string, object?>[] ThreeSessions =>
    [
        Older("2026-12-19T18:30:00+00:00", "CustomTraining", 0.5),
        Core("2026-12-21T18:30:00+00:00", 3, 0.7, 4, null),
        Core("2026-12-23T18:30:00+00:00", 5, 0.85, 6, (12.5, 10.0, 15.5)),
    ];
}
