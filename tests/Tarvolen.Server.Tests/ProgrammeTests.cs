/*
 * Posts JSON to the programme's get and update paths and checks the answers, and in places the row
 * counts read straight from the database. Each test starts a service on its own empty database,
 * makes one or two players, and sends bodies put together by Entry, Plan and Update. BadUpdates
 * supplies the faulty bodies for one theory, each paired with a piece of the expected error text.
 * The tests sit in an abstract class, and the two sealed classes at the end run them once on
 * Sqlite and once on Postgres.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Games;
using Tarvolen.Server.Tests.Support;

namespace Tarvolen.Server.Tests;

/// <summary>The training programme on the service: merged by entry id, the plan changed last kept, the caller's own only.</summary>
public abstract class ProgrammeTests(Backend backend) : ServiceTestBase(backend)
{
    private const string GetPath = "/api/game/get_programme";
    private const string UpdatePath = "/api/game/update_programme";

    /// <summary>
    /// Pads to 32 lower-case hex digits, so ids sort as text in the order of their numbers: Id(10)
    /// is thirty zeros followed by "0a". The expected orders in the tests lean on this.
    /// </summary>
    private static string Id(int n) => n.ToString("x32");

    /// <summary>
    /// A valid entry unless a test alters it. Entries built with the default time tie on it, which
    /// lets a test see the order by id. The order of the keys matters too, because one test
    /// compares the answered text with ToJsonString of the entry sent.
    /// </summary>
    private static JsonObject Entry(int n, string at = "2026-03-14T09:00:00Z", int played = 20) => new()
    {
        ["id"] = Id(n),
        ["kind"] = "core",
        ["role"] = "plan",
        ["at"] = at,
        ["day"] = "2026-03-14",
        ["rounds_planned"] = 20,
        ["rounds_played"] = played,
        ["partial"] = false,
        ["accuracy"] = 0.85,
        ["best_level"] = 7,
    };

    /// <summary>
    /// A valid plan whose changed_at each test must choose, since that instant decides whether the
    /// service keeps it. Tests vary sessions to tell from the answer which plan won.
    /// </summary>
    private static JsonObject Plan(string changedAt, int sessions = 15) => new()
    {
        ["sessions"] = sessions,
        ["per_week"] = 3,
        ["started_on"] = "2026-03-09",
        ["baseline"] = "taking",
        ["changed_at"] = changedAt,
    };

    /// <summary>
    /// A JsonNode can have one parent at most, and adding it to a second throws. Cloning lets a
    /// test send the same entry in several requests and still compare it afterwards. A null plan is
    /// written as "plan": null, not left out.
    /// </summary>
    private static string Update(JsonObject? plan, params JsonObject[] entries) => new JsonObject
    {
        ["plan"] = plan?.DeepClone(),
        ["entries"] = new JsonArray([.. entries.Select(e => e.DeepClone())]),
    }.ToJsonString();

    /// <summary>
    /// Keeps the order of the answer, so a comparison with a list of ids checks the sorting as well
    /// as the content.
    /// </summary>
    private static List<string> Ids(JsonElement programme) =>
        programme.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("id").GetString()!).ToList();

    /// <summary>
    /// Counts the rows of the whole database, not of one account; tests with two players must add
    /// up both.
    /// </summary>
    private static Task<int> CountEntriesAsync(TestService service) => service.WithDatabaseAsync(db => db.ProgrammeEntries.CountAsync());

    private static Task<int> CountPlansAsync(TestService service) => service.WithDatabaseAsync(db => db.ProgrammePlans.CountAsync());

    [SkippableFact]
    public async Task An_update_answers_the_merged_programme_in_order_and_a_get_answers_the_same_as_stored()
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();
        // Fetched before any update, to pin the answer for an account with nothing stored: a null
        // plan and an empty list rather than an error.
        var empty = (await service.PostAsync(GetPath, "{}", tokens.User)).Ok();

        var late = Entry(3, "2026-03-14T10:00:00Z");
        // A key the other entries lack, with nested values and non-ASCII text, must come back
        // unchanged. The raw text is compared below, so a service that rebuilt the entry from
        // known fields, or rewrote 2.5 or the escapes, would fail.
        late["future_key"] = new JsonObject { ["note"] = "é \u00e9", ["list"] = new JsonArray(1, 2.5) };
        // written later in the text, yet earlier in time: 08:30 UTC
        var offset = Entry(2, "2026-03-14T10:30:00+02:00");
        // Sent as 3, 5, 2 and expected as 2, 5, 3, the order of their instants: 08:30, 09:00 and
        // 10:00 UTC.
        var first = (await service.PostAsync(UpdatePath, Update(Plan("2026-03-09T18:00:00Z"), late, Entry(5), offset), tokens.User)).Ok();
        // Entry 4 has the same instant as entry 5, so the smaller id goes first and the answer
        // becomes 2, 4, 5, 3. The null plan must leave the stored plan in place, which the last
        // assertion confirms.
        var second = (await service.PostAsync(UpdatePath, Update(null, Entry(4)), tokens.User)).Ok();
        var fetched = (await service.PostAsync(GetPath, "{}", tokens.User)).Ok();

        Assert.Equal(JsonValueKind.Null, empty.GetProperty("plan").ValueKind);
        Assert.Empty(Ids(empty));
        Assert.Equal([Id(2), Id(5), Id(3)], Ids(first));
        Assert.Equal([Id(2), Id(4), Id(5), Id(3)], Ids(second));
        Assert.Equal(second.GetRawText(), fetched.GetRawText());
        // Index 3 is the late entry, last in order of time.
        Assert.Equal(late.ToJsonString(), fetched.GetProperty("entries")[3].GetRawText());
        Assert.Equal(Plan("2026-03-09T18:00:00Z").ToJsonString(), fetched.GetProperty("plan").GetRawText());
    }

    [SkippableFact]
    public async Task A_player_sees_and_changes_only_their_own_programme()
    {
        var service = await StartAsync();
        var (_, mine) = await service.NewPlayerAsync();
        var (_, theirs) = await service.NewPlayerAsync();
        (await service.PostAsync(UpdatePath, Update(Plan("2026-03-09T18:00:00Z", sessions: 20), Entry(1), Entry(2)), mine.User)).Ok();

        var seen = (await service.PostAsync(GetPath, "{}", theirs.User)).Ok();
        // the same id with other contents is theirs alone, no conflict with mine
        var other = Entry(1, played: 3);
        // Both accounts now hold an entry with Id(1), one with 3 rounds played and one with 20.
        // The later plan sent here must not replace the other account's plan either, although its
        // changed_at is newer.
        var theirsAfter = (await service.PostAsync(UpdatePath, Update(Plan("2026-03-10T18:00:00Z", sessions: 10), other, Entry(9)), theirs.User)).Ok();
        var mineAfter = (await service.PostAsync(GetPath, "{}", mine.User)).Ok();

        Assert.Equal(JsonValueKind.Null, seen.GetProperty("plan").ValueKind);
        Assert.Empty(Ids(seen));
        Assert.Equal([Id(1), Id(9)], Ids(theirsAfter));
        Assert.Equal(3, theirsAfter.GetProperty("entries")[0].GetProperty("rounds_played").GetInt32());
        Assert.Equal([Id(1), Id(2)], Ids(mineAfter));
        Assert.Equal(20, mineAfter.GetProperty("entries")[0].GetProperty("rounds_played").GetInt32());
        Assert.Equal(20, mineAfter.GetProperty("plan").GetProperty("sessions").GetInt32());
    }

    [SkippableTheory]
    [InlineData(GetPath, null)]
    [InlineData(GetPath, "not a token")]
    [InlineData(UpdatePath, null)]
    [InlineData(UpdatePath, "not a token")]
    public async Task Without_a_valid_token_nothing_is_answered_or_stored(string path, string? token)
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();
        (await service.PostAsync(UpdatePath, Update(Plan("2026-03-09T18:00:00Z"), Entry(1)), tokens.User)).Ok();

        // The body is a valid update for both paths, so the token is the one reason for refusal.
        // Had it been taken, Entry(2) would raise the count of entries to 2.
        var reply = await service.PostAsync(path, Update(Plan("2026-03-10T18:00:00Z"), Entry(2)), token);

        Assert.Equal((HttpStatusCode.Unauthorized, "bad_token"), (reply.Code, reply.Error));
        Assert.Equal(JsonValueKind.Null, reply.Data.ValueKind);
        Assert.Equal((1, 1), (await CountEntriesAsync(service), await CountPlansAsync(service)));
    }

    [SkippableFact]
    public async Task An_entry_sent_again_with_the_same_value_is_stored_once()
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();
        // One string serves both the first request and the resend, so the two are identical to the
        // byte.
        var body = Update(Plan("2026-03-09T18:00:00Z"), Entry(1), Entry(2));
        var first = (await service.PostAsync(UpdatePath, body, tokens.User)).Ok();

        var resent = (await service.PostAsync(UpdatePath, body, tokens.User)).Ok();
        // the same JSON value written differently: keys in another order, spaces, an escape, 8.50e-1 for 0.85
        var rewritten = $$"""
            { "entries": [ { "best_level": 7, "accuracy": 8.50e-1, "partial": false, "rounds_played": 20, "rounds_planned": 20,
              "day": "2026-03-14", "at": "2026-03-14T09:00:00Z", "role": "pl\u0061n", "kind": "core", "id": "{{Id(2)}}" },
              {{Entry(1).ToJsonString()}}, {{Entry(1).ToJsonString()}} ] }
            """;
        // This request has no "plan" key and carries Entry(1) twice. The answer must still match
        // the first one's text: the stored plan stays, the repeat within one request is no
        // conflict, and the stored wording of entry 2 is not replaced by the new one.
        var again = (await service.PostAsync(UpdatePath, rewritten, tokens.User)).Ok();

        Assert.Equal(first.GetRawText(), resent.GetRawText());
        Assert.Equal(first.GetRawText(), again.GetRawText());
        Assert.Equal(2, await CountEntriesAsync(service));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_id_sent_with_other_contents_is_refused_and_nothing_of_that_request_is_stored(bool twiceInOneRequest)
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();
        (await service.PostAsync(UpdatePath, Update(Plan("2026-03-09T18:00:00Z"), Entry(1)), tokens.User)).Ok();
        var before = (await service.PostAsync(GetPath, "{}", tokens.User)).Ok();
        // The conflict is either within the request, where id 7 comes with 20 and then 19 rounds
        // played, or with the stored entry 1, which has 20 against 19 here.
        var changed = twiceInOneRequest ? [Entry(7), Entry(7, played: 19)] : new[] { Entry(1, played: 19) };

        // Entry 5 and the newer plan are valid by themselves. They are sent along so that a partly
        // stored request would show up as a difference between before and after.
        var reply = await service.PostAsync(UpdatePath, Update(Plan("2026-03-10T18:00:00Z", sessions: 20), [Entry(5), .. changed]), tokens.User);
        var after = (await service.PostAsync(GetPath, "{}", tokens.User)).Ok();

        Assert.Equal((HttpStatusCode.Conflict, "error"), (reply.Code, reply.Status));
        Assert.Contains(Id(twiceInOneRequest ? 7 : 1), reply.Error);
        Assert.Equal(before.GetRawText(), after.GetRawText());
    }

    [SkippableFact]
    public async Task A_plan_changed_earlier_than_the_stored_one_is_ignored_and_a_later_one_kept()
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();
        (await service.PostAsync(UpdatePath, Update(Plan("2026-03-10T10:00:00Z", sessions: 15)), tokens.User)).Ok();

        // 11:00 at +02:00 is 09:00 UTC: older, although its text sorts later
        var older = (await service.PostAsync(UpdatePath, Update(Plan("2026-03-10T11:00:00+02:00", sessions: 10), Entry(1)), tokens.User)).Ok();
        // At an equal instant the plan that arrives last wins, so 20 replaces 15.
        var same = (await service.PostAsync(UpdatePath, Update(Plan("2026-03-10T10:00:00Z", sessions: 20)), tokens.User)).Ok();
        // One microsecond later is enough to win, so the stored instant must keep that precision.
        // The stale plan sent next, at the whole second, would win the tie if the fraction were
        // cut off.
        var newer = (await service.PostAsync(UpdatePath, Update(Plan("2026-03-10T10:00:00.000001Z", sessions: 10)), tokens.User)).Ok();
        var stale = (await service.PostAsync(UpdatePath, Update(Plan("2026-03-10T10:00:00Z", sessions: 15)), tokens.User)).Ok();

        Assert.Equal(15, older.GetProperty("plan").GetProperty("sessions").GetInt32());
        Assert.Equal([Id(1)], Ids(older));
        Assert.Equal(20, same.GetProperty("plan").GetProperty("sessions").GetInt32());
        Assert.Equal(10, newer.GetProperty("plan").GetProperty("sessions").GetInt32());
        Assert.Equal(newer.GetRawText(), stale.GetRawText());
        Assert.Equal(1, await CountPlansAsync(service));
    }

    /// <summary>
    /// Each row is a request body and a fragment its error message must contain. Apart from the
    /// rows at the end, a body is a valid update with one field spoilt, so the message can be tied
    /// to that field.
    /// </summary>
    public static TheoryData<string, string> BadUpdates()
    {
        var rows = new TheoryData<string, string>();
        // Spoils the second entry, so the message must give index 1 and the valid entry before it
        // must not be stored. The json argument is JSON text, so a string needs its own quotes:
        // "12" is a number and "\"Core\"" a string. A null argument removes the field.
        void Entry1(string field, string? json)
        {
            var entry = Entry(2);
            if (json is null)
            {
                entry.Remove(field);
            }
            else
            {
                entry[field] = JsonNode.Parse(json);
            }
            rows.Add(Update(Plan("2026-03-09T18:00:00Z"), Entry(1), entry), $"entries[1]: \"{field}\"");
        }
        // Works as Entry1 does, but on the plan, and sends a valid entry with it to show that a
        // bad plan keeps the entries out too.
        void PlanField(string field, string? json)
        {
            var plan = Plan("2026-03-09T18:00:00Z");
            if (json is null)
            {
                plan.Remove(field);
            }
            else
            {
                plan[field] = JsonNode.Parse(json);
            }
            rows.Add(Update(plan, Entry(1)), $"plan: \"{field}\"");
        }

        Entry1("id", null);
        Entry1("id", "12");
        // An id must be exactly 32 lower-case hex digits. This row has capitals, and the next
        // three have 31 digits, 33 digits and a "g".
        Entry1("id", "\"0123456789ABCDEF0123456789abcdef\"");
        Entry1("id", "\"0123456789abcdef0123456789abcde\"");
        Entry1("id", "\"0123456789abcdef0123456789abcdefa\"");
        Entry1("id", "\"0123456789abcdef0123456789abcdeg\"");
        Entry1("kind", "\"Core\"");
        // The JSON escape puts a NUL character after "core", so a comparison that stopped at NUL
        // would take it for a known kind.
        Entry1("kind", "\"core\\u0000\"");
        Entry1("kind", null);
        Entry1("role", "\"boss\"");
        Entry1("role", null);
        // Well formed, but no such date exists; a check of the pattern alone would let it through.
        Entry1("day", "\"2026-02-30\"");
        Entry1("day", "\"14.03.2026\"");
        Entry1("day", "\"2026-03-14T00:00:00Z\"");
        // A time without an offset names no definite instant, so it could not be ordered against
        // other entries.
        Entry1("at", "\"2026-03-14T09:00:00\"");
        Entry1("at", "\"2026-03-14\"");
        Entry1("at", "\"yesterday\"");
        Entry1("at", "1773478800");
        Entry1("rounds_planned", "1001");
        // The 20 rounds played also exceed this value, yet the message must name rounds_planned.
        Entry1("rounds_planned", "-1");
        Entry1("rounds_planned", "2.5");
        Entry1("rounds_planned", "\"20\"");
        // One more than the 20 rounds planned, so the limit comes from the other field of the same
        // entry.
        Entry1("rounds_played", "21");
        Entry1("rounds_played", "-1");
        Entry1("rounds_played", null);
        Entry1("partial", "\"no\"");
        Entry1("partial", "0");
        Entry1("partial", null);
        // Lies between 10 and 15, which other tests send successfully: sessions is a choice from a
        // list, not a range.
        PlanField("sessions", "12");
        PlanField("sessions", null);
        PlanField("per_week", "0");
        PlanField("per_week", "8");
        PlanField("started_on", "\"2026-3-9\"");
        PlanField("baseline", "\"later\"");
        PlanField("baseline", null);
        PlanField("changed_at", null);
        PlanField("changed_at", "\"soon\"");
        PlanField("changed_at", "\"2026-03-09T18:00:00\"");

        // From here on the shape or size of the body is at fault, so the rows are written out by
        // hand instead of through the two helpers.
        rows.Add("""{"entries":{"id":"x"}}""", "\"entries\" must be a JSON array");
        rows.Add("""{"plan":[]}""", "plan must be a JSON object");
        rows.Add("""{"entries":[7]}""", "entries[0] must be a JSON object");
        rows.Add(Update(null, [.. Enumerable.Range(1, 101).Select(i => Entry(i))]), "at most 100 entries");
        var large = Entry(2);
        // The empty note goes in first so that the length measured next already includes its key,
        // quotes and comma. Filling up with the difference gives exactly 4097 characters, which
        // are as many bytes because the text is ASCII.
        large["note"] = "";
        large["note"] = new string('x', 4097 - large.ToJsonString().Length);
        rows.Add(Update(null, Entry(1), large), "entries[1] is larger than 4096 bytes");
        // A JsonObject cannot hold a key twice, so the duplicate is put in as text. The search
        // relies on the compact output, with no space after the colon.
        rows.Add(Update(null, Entry(1)).Replace("\"day\":", "\"day\":\"2026-03-15\",\"day\":", StringComparison.Ordinal), "\"day\" more than once");
        // Half of a surrogate pair, written as a JSON escape: the bytes of the request are plain
        // ASCII, and the fault appears once the string is decoded.
        rows.Add(Update(null, Entry(1)).Replace("\"best_level\":7", "\"note\":\"\\ud800\"", StringComparison.Ordinal), "not valid Unicode");
        return rows;
    }

    [SkippableTheory]
    [MemberData(nameof(BadUpdates))]
    public async Task A_faulty_update_is_refused_with_a_message_naming_the_fault_and_nothing_is_stored(string body, string reason)
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();

        var reply = await service.PostAsync(UpdatePath, body, tokens.User);

        Assert.Equal((HttpStatusCode.BadRequest, "error"), (reply.Code, reply.Status));
        Assert.Contains(reason, reply.Error);
        // The database starts empty, so zero rows proves that the valid parts of the body were
        // dropped as well.
        Assert.Equal((0, 0), (await CountEntriesAsync(service), await CountPlansAsync(service)));
    }

    [SkippableFact]
    public async Task The_largest_entry_and_the_most_entries_a_request_may_hold_are_stored()
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();
        // Id 1000 lies outside the 1 to 100 of the next request, so the two add up to 101 entries
        // instead of overlapping.
        var large = Entry(1000);
        large["note"] = "";
        // Same filling as in BadUpdates, one byte shorter: 4096 is accepted where 4097 is refused.
        // The request of 100 entries likewise sits just below the refused 101.
        large["note"] = new string('x', 4096 - large.ToJsonString().Length);

        (await service.PostAsync(UpdatePath, Update(null, large), tokens.User)).Ok();
        var full = (await service.PostAsync(UpdatePath, Update(null, [.. Enumerable.Range(1, 100).Select(i => Entry(i))]), tokens.User)).Ok();

        Assert.Equal(4096, large.ToJsonString().Length);
        Assert.Equal(101, Ids(full).Count);
    }

    [SkippableFact]
    public async Task Entries_beyond_the_accounts_cap_are_refused_whole_while_resends_and_other_accounts_go_on()
    {
        var service = await StartAsync(o => o.MaxProgrammeEntriesPerAccount = 5);
        var (_, tokens) = await service.NewPlayerAsync();
        var (_, other) = await service.NewPlayerAsync();
        (await service.PostAsync(UpdatePath, Update(null, Entry(1), Entry(2), Entry(3)), tokens.User)).Ok();

        // Three entries are stored and three of these four are new, which would make 6 against a
        // cap of 5. Entries 4 and 5 would fit alone, but the request is refused whole, its plan
        // included.
        var over = await service.PostAsync(UpdatePath, Update(Plan("2026-03-09T18:00:00Z"), Entry(1), Entry(4), Entry(5), Entry(6)), tokens.User);
        var afterOver = (await service.PostAsync(GetPath, "{}", tokens.User)).Ok();
        (await service.PostAsync(UpdatePath, Update(null, [.. Enumerable.Range(1, 5).Select(i => Entry(i))]), tokens.User)).Ok();
        // The account is at its cap by now, yet this adds no new entry. Known ids must not count
        // again, and a plan must still be accepted.
        var resent = (await service.PostAsync(UpdatePath, Update(Plan("2026-03-09T18:00:00Z"), Entry(1), Entry(5)), tokens.User)).Ok();
        var full = await service.PostAsync(UpdatePath, Update(null, Entry(6)), tokens.User);
        (await service.PostAsync(UpdatePath, Update(null, Entry(6)), other.User)).Ok();

        Assert.Equal((HttpStatusCode.Forbidden, "error", ProgrammeEndpoints.QuotaText), (over.Code, over.Status, over.Error));
        Assert.Equal((JsonValueKind.Null, 3), (afterOver.GetProperty("plan").ValueKind, Ids(afterOver).Count));
        Assert.Equal((HttpStatusCode.Forbidden, ProgrammeEndpoints.QuotaText), (full.Code, full.Error));
        Assert.Equal(5, Ids(resent).Count);
        Assert.Equal(JsonValueKind.Object, resent.GetProperty("plan").ValueKind);
        // Five for the first account and one for the other, whose entry 6 shows that the cap is
        // counted per account.
        Assert.Equal(6, await CountEntriesAsync(service));
    }

    [SkippableFact]
    public async Task Updates_at_once_never_take_more_than_the_cap()
    {
        var service = await StartAsync(o => o.MaxProgrammeEntriesPerAccount = 10);
        var (email, first) = await service.NewPlayerAsync();
        // A second sign-in of the same account, so the requests below come with two sets of tokens
        // but share one cap.
        var second = TestService.ReadTokens((await service.SignInAsync(email)).Ok());

        // Each request brings two ids that no other one uses, so exactly five fit under a cap of
        // 10. If counting and inserting could interleave, two requests might both see 8 stored and
        // end at 12.
        var replies = await Task.WhenAll(Enumerable.Range(0, 24).Select(i =>
            service.PostAsync(UpdatePath, Update(null, Entry(i), Entry(100 + i)), (i % 2 == 0 ? first : second).User)));

        Assert.Equal(5, replies.Count(r => r.Succeeded));
        Assert.All(replies.Where(r => !r.Succeeded), r => Assert.Equal(ProgrammeEndpoints.QuotaText, r.Error));
        Assert.Equal(10, await CountEntriesAsync(service));
    }

    [SkippableFact]
    public async Task Two_computers_updating_at_once_lose_nothing_and_keep_the_plan_changed_last()
    {
        // Above the 52 entries this test stores, so a refusal for quota cannot hide a lost update.
        var service = await StartAsync(o => o.MaxProgrammeEntriesPerAccount = 60);
        var (email, first) = await service.NewPlayerAsync();
        var second = TestService.ReadTokens((await service.SignInAsync(email)).Ok());
        // both computers also carry the same few sessions, synced from each other earlier
        var shared = Enumerable.Range(900, 4).Select(i => Entry(i)).ToArray();

        var updates = Enumerable.Range(0, 2).SelectMany(computer => Enumerable.Range(0, 12).Select(i =>
        {
            // Computer 0 gets ids 0 to 23 and computer 1 gets 100 to 123, clear of the shared 900
            // to 903.
            var own = Enumerable.Range(0, 2).Select(k => Entry((computer * 100) + (i * 2) + k, $"2026-03-14T09:{i:00}:{computer:00}Z"));
            // The latest instant is 10:11:01, from computer 1 at i = 11, and that plan alone has
            // 20 sessions. Whatever order the requests finish in, 20 must remain.
            var plan = Plan($"2026-03-10T10:{i:00}:{computer:00}Z", sessions: computer == 1 && i == 11 ? 20 : 10);
            return service.PostAsync(UpdatePath, Update(plan, [.. own, .. shared]), (computer == 0 ? first : second).User);
        }));
        // The sequence is lazy: the posts start as WhenAll enumerates it, which puts them in
        // flight together. Enumerating it a second time would send them again.
        var replies = await Task.WhenAll(updates);
        var programme = (await service.PostAsync(GetPath, "{}", first.User)).Ok();

        Assert.All(replies, r => r.Ok());
        // 2 computers times 12 updates times 2 own entries is 48, plus the 4 shared ones that
        // every update repeats.
        Assert.Equal(52, Ids(programme).Count);
        Assert.Equal(52, Ids(programme).Distinct().Count());
        Assert.Equal(20, programme.GetProperty("plan").GetProperty("sessions").GetInt32());
    }

    [SkippableFact]
    public async Task Every_kind_role_and_plan_the_game_writes_is_taken()
    {
        var service = await StartAsync();
        var (_, tokens) = await service.NewPlayerAsync();
        // A non-zero offset, with the day below taken from the local clock time rather than from
        // UTC.
        var at = new DateTimeOffset(2026, 3, 14, 9, 0, 0, TimeSpan.FromHours(-5));
        // Built from the game's own types and lists rather than the JSON helpers, so a kind or
        // role added there is tried against the service's checks without a change here.
        var entries = ProgrammeKind.All.SelectMany(kind => ProgrammeRole.All.Select(role => new ProgrammeEntry
        {
            Id = ProgrammeEntry.NewId(),
            Kind = kind,
            Role = role,
            At = at,
            Day = ProgrammeEntry.DayOf(DateOnly.FromDateTime(at.DateTime)),
            RoundsPlanned = 20,
            RoundsPlayed = 20,
        })).ToList();

        // Posts each pairing of sessions and baseline in turn. They share one ChangedAt, which is
        // accepted because an equal instant is not older.
        foreach (var (sessions, baseline) in ProgrammePlan.SessionChoices.SelectMany(s => ProgrammeBaseline.All.Select(b => (s, b))))
        {
            var plan = new ProgrammePlan { Sessions = sessions, PerWeek = ProgrammePlan.MaxPerWeek, StartedOn = "2026-03-09", Baseline = baseline, ChangedAt = at };
            (await service.PostAsync(UpdatePath, WireJson.Serialize(new ProgrammeState { Plan = plan }), tokens.User)).Ok();
        }
        var programme = (await service.PostAsync(UpdatePath, WireJson.Serialize(new ProgrammeState { Entries = entries }), tokens.User)).Ok();

        Assert.Equal(entries.Count, Ids(programme).Count);
    }

    [SkippableFact]
    public async Task An_account_deleted_takes_its_programme_with_it()
    {
        var service = await StartAsync();
        var (email, tokens) = await service.NewPlayerAsync();
        var (_, other) = await service.NewPlayerAsync();
        (await service.PostAsync(UpdatePath, Update(Plan("2026-03-09T18:00:00Z"), Entry(1), Entry(2)), tokens.User)).Ok();
        (await service.PostAsync(UpdatePath, Update(Plan("2026-03-09T18:00:00Z"), Entry(1)), other.User)).Ok();

        // ExecuteDeleteAsync sends a single DELETE without loading entities, so EF cannot remove
        // dependent rows from memory. The programme rows have to disappear through the database
        // itself.
        await service.WithDatabaseAsync(db => db.Users.Where(u => u.NormalizedEmail == email).ExecuteDeleteAsync());

        // One entry and one plan are left, those of the other account.
        Assert.Equal((1, 1), (await CountEntriesAsync(service), await CountPlansAsync(service)));
    }
}

/// <summary>
/// The test runner skips abstract classes, so the inherited tests run through this class and the
/// next, each fixing its backend.
/// </summary>
public sealed class ProgrammeTestsOnSqlite() : ProgrammeTests(Backend.Sqlite);

public sealed class ProgrammeTestsOnPostgres() : ProgrammeTests(Backend.Postgres);
