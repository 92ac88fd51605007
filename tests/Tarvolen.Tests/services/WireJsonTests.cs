/*
 * Fixes the exact JSON text that WireJson writes and the rules it reads by. Most tests compare
 * whole strings, so a change in number format, key order, escaping or spacing shows up at once.
 * Many also read the text back, because values must survive the round trip as well as look right.
 */
using System.Text.Json;

namespace Tarvolen.Tests.Services;

public class WireJsonTests
{
    [Fact]
    public void The_shared_records_have_their_exact_form()
    {
        // The float 8 gains \".0\" while the int fields stay bare, so the two kinds can be told
        // apart in the text.
        Assert.Equal("""{"numberOfBalls":4,"speedOfBalls":8.0,"timeInSeconds":10}""", WireJson.Serialize(new TarvolenLevel(4, 8f, 10)));
        Assert.Equal("""{"HighestCoreTrainingLevelUnlocked":3,"HighestAssessmentLevelUnlocked":0}""",
            WireJson.Serialize(new PlayerData { HighestCoreTrainingLevelUnlocked = 3 }));
        // A null member is written out as null, not left off.
        Assert.Equal("""{"role":"User","token":null}""", WireJson.Serialize(new AuthData("User", null)));

        var level = WireJson.Deserialize<TarvolenLevel>("""{"numberOfBalls":4,"speedOfBalls":8.0,"timeInSeconds":10}""")!;
        Assert.Equal((4, 8f, 10), (level.numberOfBalls, level.speedOfBalls, level.timeInSeconds));
    }

    [Theory]
    [InlineData(8f, "8.0")]
    [InlineData(18f, "18.0")]
    [InlineData(0f, "0.0")]
    [InlineData(-0f, "-0.0")]
    [InlineData(0.75f, "0.75")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(1.5e-7f, "1.5E-07")]
    public void Floats_always_show_a_decimal_point_or_an_exponent_and_read_back_the_same(float value, string json)
    {
        // The sign of negative zero is checked by this text alone, since 0 and -0 compare as equal
        // when read back.
        Assert.Equal(json, WireJson.Serialize(value));
        Assert.Equal(value, WireJson.Deserialize<float>(json));
    }

    /// <summary>
    /// The quotient 25/30 needs all sixteen digits to read back as the same double.
    /// </summary>
    [Theory]
    [InlineData(1.0, "1.0")]
    [InlineData(30.0, "30.0")]
    [InlineData(25.0 / 30.0, "0.8333333333333334")]
    [InlineData(0.75, "0.75")]
    public void Doubles_follow_the_same_rule(double value, string json)
    {
        Assert.Equal(json, WireJson.Serialize(value));
        Assert.Equal(value, WireJson.Deserialize<double>(json));
    }

    [Fact]
    public void A_number_json_cannot_hold_is_refused()
    {
        // ThrowsAny also accepts exceptions derived from ArgumentException, so the exact type is
        // left open.
        Assert.ThrowsAny<ArgumentException>(() => WireJson.Serialize(double.NaN));
        Assert.ThrowsAny<ArgumentException>(() => WireJson.Serialize(float.PositiveInfinity));
    }

    public static TheoryData<object, string> DateTimes()
    {
        // The expected offset for a local time depends on the machine's time zone, so it is worked
        // out here instead of written down.
        var local = new DateTime(2019, 6, 3, 14, 7, 21, 500, DateTimeKind.Local);
        var offset = TimeZoneInfo.Local.GetUtcOffset(local);
        // A custom TimeSpan format drops the minus sign, so the sign is put in front by hand: -5
        // hours gives \"-\" and \"05:00\".
        var zone = (offset < TimeSpan.Zero ? "-" : "+") + offset.ToString("hh\\:mm");
        return new()
        {
            { new DateTimeOffset(2019, 6, 3, 14, 7, 21, 500, TimeSpan.FromHours(-5)), "2019-06-03T14:07:21.5-05:00" },
            { new DateTimeOffset(2019, 6, 3, 14, 7, 21, TimeSpan.FromHours(-5)), "2019-06-03T14:07:21-05:00" },
            { new DateTimeOffset(2019, 6, 3, 4, 7, 1, TimeSpan.Zero).AddTicks(1234567), "2019-06-03T04:07:01.1234567+00:00" },
            { new DateTimeOffset(42, 1, 2, 3, 4, 5, TimeSpan.FromMinutes(330)).AddTicks(1200), "0042-01-02T03:04:05.00012+05:30" },
            { new DateTime(2019, 6, 3, 14, 7, 21, 250, DateTimeKind.Utc), "2019-06-03T14:07:21.25Z" },
            { new DateTime(2019, 6, 3, 14, 7, 21, DateTimeKind.Unspecified), "2019-06-03T14:07:21" },
            { local, "2019-06-03T14:07:21.5" + zone },
        };
    }

    /// <summary>
    /// Trailing zeros of the fraction go, and a whole second has no fraction at all: 500 ms is
    /// \".5\", and 1200 ticks of 100 ns are 0.00012 s. The suffix follows the kind: Z for UTC,
    /// nothing for unspecified, an offset otherwise.
    /// </summary>
    [Theory]
    [MemberData(nameof(DateTimes))]
    public void Date_times_are_iso_8601_with_a_trimmed_fraction_and_the_offset(object value, string text)
    {
        // The value arrives typed as object, so the form must be chosen by its runtime type.
        Assert.Equal("\"" + text + "\"", WireJson.Serialize(value));
    }

    [Theory]
    [InlineData("zoë@example.org <&'+> 😀", "\"zoë@example.org <&'+> 😀\"")]
    [InlineData("a\"b\\c/d", "\"a\\\"b\\\\c/d\"")]
    [InlineData("\n\r\t\b\f\u0001\u007f", "\"\\n\\r\\t\\b\\f\\u0001\\u007f\"")]
    public void Texts_escape_only_quotes_reverse_solidus_and_control_characters(string value, string json)
    {
        Assert.Equal(json, WireJson.Serialize(value));
        Assert.Equal(value, WireJson.Deserialize<string>(json));
    }

    [Fact]
    public void Reading_matches_keys_exactly_ignores_unknown_ones_and_leaves_missing_ones_at_their_defaults()
    {
        // \"NumberOfBalls\" differs from the member only in its capital N, so it counts as unknown
        // and the field stays 0.
        var level = WireJson.Deserialize<TarvolenLevel>("""{"NumberOfBalls":9,"timeInSeconds":5,"colour":"red","nested":{"a":[1,2]}}""")!;

        Assert.Equal((0, 0f, 5), (level.numberOfBalls, level.speedOfBalls, level.timeInSeconds));
        Assert.Null(WireJson.Deserialize<AuthData>("{}")!.role);
    }

    /// <summary>
    /// The rows are empty text, a trailing comma, single quotes, a number inside a string, and a
    /// fraction for an int field.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"numberOfBalls\":4,}")]
    [InlineData("{'numberOfBalls':4}")]
    [InlineData("{\"numberOfBalls\":\"4\"}")]
    [InlineData("{\"numberOfBalls\":4.5}")]
    public void Reading_is_strict_json(string json)
    {
        Assert.Throws<JsonException>(() => WireJson.Deserialize<TarvolenLevel>(json));
    }

    public class Event
    {
        public string name = "ball_click";
    }

    /// <summary>
    /// Mixes fields with a property on purpose: were fields and properties grouped, \"last\" would
    /// come before \"timestamp\".
    /// </summary>
    public sealed class Click : Event
    {
        public int id = 7;

        public DateTimeOffset timestamp { get; set; } = new(2020, 1, 2, 3, 4, 5, TimeSpan.Zero);

        public bool last = true;
    }

    [Fact]
    public void Members_appear_in_declaration_order_inherited_ones_first()
    {
        Assert.Equal("""{"name":"ball_click","id":7,"timestamp":"2020-01-02T03:04:05+00:00","last":true}""", WireJson.Serialize(new Click()));
    }

    [Fact]
    public void A_map_keeps_the_order_its_keys_were_added_in()
    {
        // The values are boxed as object, yet the double, the float and the nested records each
        // keep the form they have on their own.
        var record = new OrderedDictionary<string, object?>
        {
            ["game_name"] = "Tarvolen",
            ["accuracy"] = 1.0,
            ["duration"] = 50f,
            ["start_level_settings"] = new TarvolenLevel(4, 8f, 10),
            ["timed_events"] = new List<object> { new Event() },
            ["game_mode"] = "CustomTraining",
            ["missing"] = null,
        };

        Assert.Equal(
            """{"game_name":"Tarvolen","accuracy":1.0,"duration":50.0,"start_level_settings":{"numberOfBalls":4,"speedOfBalls":8.0,"timeInSeconds":10},"timed_events":[{"name":"ball_click"}],"game_mode":"CustomTraining","missing":null}""",
            WireJson.Serialize((object)record));
    }

    [Fact]
    public void The_programme_reads_back_as_it_was_written()
    {
        // The two entries fill different members: the first has accuracy and levels, the second
        // balls and a speed test, so unset members are carried through the round trip too.
        var state = new ProgrammeState
        {
            Plan = new ProgrammePlan { Sessions = 20, PerWeek = 4, StartedOn = "2026-03-09", Baseline = ProgrammeBaseline.Skipped, ChangedAt = new DateTimeOffset(2026, 3, 9, 18, 5, 0, 250, TimeSpan.FromHours(1)) },
            Entries =
            [
                new ProgrammeEntry
                {
                    Id = "0123456789abcdef0123456789abcdef", Kind = ProgrammeKind.Core, Role = ProgrammeRole.Plan, Day = "2026-03-10",
                    At = new DateTimeOffset(2026, 3, 10, 7, 30, 0, TimeSpan.Zero), RoundsPlanned = 20, RoundsPlayed = 18, Partial = true,
                    Accuracy = 0.875, StartLevel = 4, EndLevel = 6, BestLevel = 7,
                },
                new ProgrammeEntry
                {
                    Id = "fedcba9876543210fedcba9876543210", Kind = ProgrammeKind.SpeedTest, Role = ProgrammeRole.Baseline, Day = "2026-03-11",
                    At = new DateTimeOffset(2026, 3, 11, 7, 30, 0, TimeSpan.Zero), RoundsPlanned = 40, RoundsPlayed = 40, Balls = 6,
                    SpeedTest = new SpeedTestResult(12.5, 10.0, 15.25, 1.5, 0.125, 40, "screen"),
                },
            ],
        };

        var json = WireJson.Serialize(state);
        var back = WireJson.Deserialize<ProgrammeState>(json)!;

        Assert.StartsWith("""{"plan":{"sessions":20,"per_week":4,"started_on":"2026-03-09","baseline":"skipped","changed_at":"2026-03-09T18:05:00.25+01:00"},"entries":[{"id":""", json);
        Assert.Equal(state.Plan, back.Plan);
        Assert.Equal(state.Entries, back.Entries);
        // Writing the copy again must give the same text, which covers differences that the
        // equality checks above might not notice.
        Assert.Equal(json, WireJson.Serialize(back));
    }
}
