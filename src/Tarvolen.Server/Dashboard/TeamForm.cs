extern alias game;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Tarvolen.Server.Dashboard;

/// <summary>A new team as the form gave it, checked; a study carries its protocol as the game reads it.</summary>
internal sealed record NewTeam(string Name, bool IsStudy, bool ParticipantCodes, string? Protocol);

/// <summary>Reads and checks the new-team form: a name, the kind, and for a study its protocol.</summary>
internal static class TeamForm
{
    public const int MaxNameLength = 80;
    public const int MaxSessions = 1_000;
    public const int MaxSeeds = 1_000;
    // The game's own choices: a study's Speed test must be one the game can play as set.
    public static readonly IReadOnlyList<int> BallChoices = game::Tarvolen.SpeedTestSettings.BallChoices;
    public static readonly IReadOnlyList<int> TrialChoices = game::Tarvolen.SpeedTestSettingsPanel.TrialChoices;
    public static readonly IReadOnlyList<string> Modes = ["CoreTraining", "SpeedTest", "AssessmentTraining", "CustomTraining"];
    public static readonly IReadOnlyList<string> DefaultModes = ["CoreTraining", "SpeedTest"];

    private const string GeneratePrefix = "generate";

    /// <summary>A record's mode as a coach reads it; a mode this service does not know is shown as recorded.</summary>
    public static string ModeName(string mode) => mode switch
    {
        "CoreTraining" => "Core training",
        "SpeedTest" => "Speed test",
        "AssessmentTraining" => "Assessment",
        "CustomTraining" => "Custom training",
        _ => mode,
    };

    /// <summary>The team, or the sentence that says what to put right.</summary>
    public static (NewTeam? Team, string? Problem) Read(IFormCollection form)
    {
        var name = form["name"].ToString().Trim();
        if (name.Length == 0 || name.Length > MaxNameLength || name.Any(char.IsControl))
        {
            return (null, $"Give the team a name of 1 to {MaxNameLength} characters.");
        }
        var codes = form["participant_codes"].ToString() == "yes";
        if (form["kind"].ToString() != "study")
        {
            return (new NewTeam(name, false, codes, null), null);
        }
        var (protocol, problem) = ReadProtocol(form);
        return protocol is null ? (null, problem) : (new NewTeam(name, true, codes, protocol.ToJsonString()), null);
    }

    private static (JsonObject? Protocol, string? Problem) ReadProtocol(IFormCollection form)
    {
        var modes = form["modes"].Select(m => m ?? "").Distinct().ToList();
        if (modes.Count == 0 || modes.Any(m => !Modes.Contains(m)))
        {
            return (null, "Choose the study's modes from the list.");
        }
        if (!TryInt(form["sessions"], 1, MaxSessions, out var sessions))
        {
            return (null, $"The study's sessions must be a whole number from 1 to {MaxSessions}.");
        }
        if (!TryInt(form["balls"], 1, 100, out var balls) || !BallChoices.Contains(balls))
        {
            return (null, "The Speed test's balls must be 6, 8 or 10.");
        }
        if (!TryInt(form["trials"], 1, 1000, out var trials) || !TrialChoices.Contains(trials))
        {
            return (null, $"The Speed test's trials must be {string.Join(", ", TrialChoices.SkipLast(1))} or {TrialChoices[^1]}.");
        }
        if (Seeds(form["seeds"].ToString(), sessions) is not { } seeds)
        {
            return (null, $"Give the seeds as whole numbers separated by commas (at most {MaxSeeds}), or \"generate N\".");
        }
        return (new JsonObject
        {
            ["modes"] = new JsonArray([.. modes.Select(m => JsonValue.Create(m))]),
            ["sessions"] = sessions,
            ["speed_test"] = new JsonObject { ["balls"] = balls, ["trials"] = trials },
            ["seeds"] = new JsonArray([.. seeds.Select(s => JsonValue.Create(s))]),
        }, null);
    }

    /// <summary>A typed list, or "generate N" random seeds; left empty, one random seed per session.</summary>
    public static IReadOnlyList<int>? Seeds(string text, int sessions)
    {
        text = text.Trim();
        if (text.Length == 0)
        {
            return Generate(Math.Min(sessions, MaxSeeds));
        }
        if (text.StartsWith(GeneratePrefix, StringComparison.OrdinalIgnoreCase))
        {
            return TryInt(text[GeneratePrefix.Length..], 1, MaxSeeds, out var count) ? Generate(count) : null;
        }
        var parts = text.Split([',', ' ', ';', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries);
        var seeds = new List<int>(parts.Length);
        foreach (var part in parts)
        {
            if (!int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
            {
                return null;
            }
            seeds.Add(seed);
        }
        return seeds.Count is > 0 and <= MaxSeeds ? seeds : null;
    }

    private static int[] Generate(int count) => [.. Enumerable.Range(0, count).Select(_ => RandomNumberGenerator.GetInt32(1, int.MaxValue))];

    private static bool TryInt(string? text, int min, int max, out int value) =>
        int.TryParse(text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
