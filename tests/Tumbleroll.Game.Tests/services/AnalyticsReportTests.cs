/*
 * Runs the analytics report command on small hand-made event logs and loopback servers, and checks
 * its exit code, text, HTML page and proposed level copies. Log writes JSON lines into the
 * analytics folder under a temporary player folder, and Report then runs the command in process on
 * that folder, so the events must be written first. Expected figures are worked out by hand from
 * the logged times, while the current star times are read from the shipped level. The autopilot
 * test skips the command and calls StarProposal directly.
 */
using System.Text.Json;

namespace Tumbleroll.Tests.Game.Services;

public sealed partial class AnalyticsReportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps one case's log out
    /// of another's report.
    /// </summary>
    private readonly string _player = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-report-{Guid.NewGuid():N}");

    public AnalyticsReportTests() => Directory.CreateDirectory(Path.Combine(_player, "analytics"));

    public void Dispose() => Directory.Delete(_player, recursive: true);

    /// <summary>
    /// WriteAllLines replaces a file of the same name, so a test must pass all the lines of one
    /// file in a single call.
    /// </summary>
    private void Log(string file, params string[] lines) => File.WriteAllLines(Path.Combine(_player, "analytics", file), lines);

    /// <summary>
    /// Carriage returns are taken out of the output so that expectations spanning lines with \n
    /// hold on Windows too; the error text stays as written.
    /// </summary>
    private (int Code, string Out, string Err) Report(params string[] extra)
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        int code = CommandLine.Run(["analytics", "report", "--data-dir", _player, .. extra], o, e);
        return (code, o.ToString().Replace("\r", ""), e.ToString());
    }

    /// <summary>
    /// Read from the level file so the expected text follows a change to it. The order is three,
    /// two, one star, and the report prints the last as the limit.
    /// </summary>
    private static float[] ShippedStarTimes(int level)
    {
        var text = File.ReadAllText(Path.Combine(TestRuntime.ShippedData, "Levels", "World1", $"level{level}.json"));
        var l = LevelFile.Parse(text, new List<LevelProblem>())!;
        return [l.time3Star, l.time2Star, l.time1Star];
    }

    [Fact]
    public void A_small_log_gives_the_funnel_win_rates_and_percentiles_known_by_hand_in_the_text_and_on_the_page()
    {
        // Three players: p1 wins level 1 twice and reaches level 2; p2 wins level 1 and stops; p3
        // only loses level 1. Level 1: wins at 10, 20, 30, 40 s; losses by timer and laser.
        Log("events.1.jsonl", Won(1, 10, stars: 3), Won(1, 20));
        // Both files together hold ten lines: seven rides, one click, one line that is not JSON
        // and one win with level 1.5. That win still counts among the 9 events, but it and the
        // broken line make up the 2 that could not be read.
        Log("events.jsonl", Won(1, 30, player: "p2"), Won(1, 40.009, stars: 1, player: "p2"), Lost(1, "timer", "p3"), Lost(1, "laser", "p3"),
            Lost(2, "timer"), """{"event":"settings_click","at":"2026-12-23T10:00:00.000Z","values":{}}""", "{not json",
            """{"event":"won-level","at":"2026-12-23T10:00:00.000Z","values":{"level":1.5,"time":3}}""");
        var html = Path.Combine(_player, "report.html");
        var (code, output, _) = Report("--html", html);
        Assert.Equal(0, code);
        var stars = ShippedStarTimes(1);
        Assert.Contains("3 players, 7 rides, 9 events.", output);
        Assert.Contains("Level 1: 6 plays, 4 wins, 2 losses\n  lost by laser: 1\n  lost by timer: 1\n", output);
        // Times are counted to the hundredth: 40.009 is 40.00. Median of 10, 20, 30, 40 is 25; the
        // 90th percentile lies at 37 between 30 and 40; the quartiles at 17.5 and 32.5.
        Assert.Contains($"  winning time: median 25.00, 90th percentile 37.00  (3 stars {stars[0]:F2}, 2 stars {stars[1]:F2}, limit {stars[2]:F2})", output);
        // Of the wins at 10, 20, 30 and 40 s just the first is expected within the three-star
        // time, one in four or 25 %. A shipped time of 20 s or more would need another expectation
        // here.
        Assert.Contains($"  quartiles 17.50 to 32.50, within the 3-star time: {(stars[0] >= 10 ? 25 : 0)} %", output);
        // p1 goes on to level 2, so p2 and p3 are the two who stopped. Best stars count players,
        // not wins: p2's later one-star win does not lower the two stars already earned.
        Assert.Contains("  players: 3 reached it, 2 stopped here; best stars: none 1, one 0, two 1, three 1", output);
        Assert.Contains("Level 2: 1 plays, 0 wins, 1 losses", output);
        Assert.Contains("  players: 1 reached it, 1 stopped here; best stars: none 1, one 0, two 0, three 0", output);
        Assert.Contains("settings_click: 1", output);
        Assert.Contains("2 events could not be read", output);
        Assert.DoesNotContain("proposed", output);   // four wins say too little

        var page = File.ReadAllText(html);
        Assert.Contains("3 players, 7 rides, 4 wins, 9 events read", page);
        Assert.Contains("level 1: 3 reached", page);
        Assert.Contains("level 1: 2 stopped here", page);
        Assert.Contains("level 1: 4 of 6 won", page);
        Assert.Contains("level 1: 1 of 6 lost by the timer", page);
        Assert.Contains("level 1: quartiles 17.50 to 32.50 s, median 25.00 s", page);
        Assert.Contains("Winning time: median 25.00 s, quartiles 17.50 to 32.50 s.", page);
        Assert.Equal(2, page.Split("class=\"card\" id=\"level-").Length - 1);
        Assert.DoesNotContain("<script", page);
        // The SVG namespace is an identifier that browsers do not fetch, so it is removed before
        // checking that the page refers to no outside address.
        Assert.DoesNotContain("http://", page.Replace("http://www.w3.org/2000/svg", ""));
        Assert.DoesNotContain("https://", page);
    }

    [Fact]
    public void Untrusted_names_in_events_are_written_as_text_on_the_page()
    {
        // Markup enters both as a loss reason and as an event name. Finding the escaped event name
        // below shows that it was written as text and not merely left out.
        Log("events.jsonl", Lost(1, "<img src=x onerror=alert(1)>"), """{"event":"<b>x</b>","at":"2026-12-23T10:00:00.000Z","values":{}}""");
        var html = Path.Combine(_player, "report.html");
        Assert.Equal(0, Report("--html", html).Code);
        var page = File.ReadAllText(html);
        Assert.DoesNotContain("<img", page);
        Assert.DoesNotContain("<b>x", page);
        Assert.Contains("&lt;b&gt;x&lt;/b&gt;", page);
    }

    [Fact]
    public void Star_times_are_proposed_from_the_wins_and_written_as_copies_for_review_never_over_the_shipped_files()
    {
        // Forty wins at 10, 11 ... 49 s: the 20th percentile is 17.8, the median 29.5, the 95th
        // percentile 47.05; the autopilot rides level 1 well under 17.8 s, so it does not bind.
        Log("events.jsonl", Enumerable.Range(0, 40).Select(i => Won(1, 10 + i, player: "p" + i)).ToArray());
        var into = Path.Combine(_player, "proposed");
        var (code, output, _) = Report("--propose-stars", into);
        Assert.Equal(0, code);
        // With 40 wins the 20th percentile lies at rank 0.2 × 39 = 7.8, so 10 + 7.8 = 17.8 s,
        // which is proposed as 18.00. The autopilot's time is matched by its shape alone.
        Assert.Matches(@"proposed star times: 3 stars 18\.00, 2 stars 29\.50, limit 59\.00 \(autopilot \d+\.\d\d\): far from the current times", output);
        Assert.Contains("Proposal rule: Three stars at the 20th percentile", output);

        var original = File.ReadAllText(Path.Combine(TestRuntime.ShippedData, "Levels", "World1", "level1.json"));
        var copy = File.ReadAllText(Path.Combine(into, "level1.json"));
        var level = LevelFile.Parse(copy, new List<LevelProblem>())!;
        Assert.Equal((18f, 29.5f, 59f), (level.time3Star, level.time2Star, level.time1Star));
        Assert.Equal(LevelFile.Parse(original, new List<LevelProblem>())!.map, level.map);
        // The same map and the same number of lines show that writing new star times leaves the
        // rest of the level's layout in place.
        Assert.Equal(original.Split('\n').Length, copy.Split('\n').Length);

        // Pointing the proposal at the shipped folder must end with code 2, and the file is read
        // again to prove that nothing was written before the refusal.
        var (refused, _, err) = Report("--propose-stars", Path.Combine(TestRuntime.ShippedData, "Levels", "World1"));
        Assert.Equal(2, refused);
        Assert.Contains("never changes", err);
        Assert.Equal(original, File.ReadAllText(Path.Combine(TestRuntime.ShippedData, "Levels", "World1", "level1.json")));
    }

    [Theory]
    [InlineData(5f, 18f, 29.5f, 59f)]       // an autopilot far faster than the players changes nothing
    [InlineData(25f, 25f, 29.5f, 59f)]      // a three-star time never below the autopilot's
    [InlineData(28f, 28f, 31f, 59f)]        // and two stars stay a step above three
    public void The_autopilot_is_the_floor_of_the_three_star_time(float autopilot, float three, float two, float limit)
    {
        var s = new LevelSummary { Level = 1 };
        // Keys are winning times in hundredths of a second and values are how many wins had that
        // time: 1000 to 4900, one win each.
        s.SetTimes(new SortedDictionary<int, int>(Enumerable.Range(0, 40).ToDictionary(i => (10 + i) * 100, _ => 1)));
        Assert.Equal([three, two, limit], StarProposal.Propose(s, autopilot)!);
        var few = new LevelSummary { Level = 2 };
        // One win short of the minimum gives no proposal at all, rather than one drawn from too
        // few times.
        few.SetTimes(new SortedDictionary<int, int> { [1000] = StarProposal.minWins - 1 });
        Assert.Null(StarProposal.Propose(few, null));
    }

    [Fact]
    public void With_all_events_the_collector_events_are_added_with_its_key_and_those_already_in_the_log_count_once()
    {
        var shared = Won(1, 30);
        Log("events.jsonl", Won(1, 10), Won(1, 20), shared);
        var remote = new[] { shared, Won(3, 50) };
        using var server = new LoopbackServer((request, _) =>
        {
            // Serves events with ids 1 and 2 above the requested one, so a client that pages on
            // with after=2 gets an empty list and can stop.
            long after = long.Parse(request.QueryString["after"]!);
            var page = remote.Select((e, i) => (Id: i + 1L, Event: e)).Where(x => x.Id > after)
                .Select(x => $$"""{"id":{{x.Id}},"event":{{x.Event}}}""");
            return request.Headers["Authorization"] == "Bearer secret" ? (200, $$"""{"events":[{{string.Join(",", page)}}]}""") : (401, "{}");
        });
        var (code, output, _) = Report("--server", server.Address.AbsoluteUri, "--key", "secret", "--all-events");
        Assert.Equal(0, code);
        // The collector holds two events, but the shared one has the same text as a log line, so
        // one is new and level 1 stays at three plays.
        Assert.Contains("1 more events", output);
        Assert.Contains("Level 1: 3 plays, 3 wins", output);
        Assert.Contains("Level 3: 1 plays, 1 wins", output);
        Assert.DoesNotContain("secret", output);

        // A refusal by the server ends with code 1, unlike the code 2 for arguments the command
        // will not accept.
        var (refused, _, err) = Report("--server", server.Address.AbsoluteUri, "--key", "wrong", "--all-events");
        Assert.Equal((1, true), (refused, err.Contains("401")));
    }

    [Fact]
    public void A_server_without_a_key_is_refused_before_anything_is_asked()
    {
        var (code, _, err) = Report("--server", "http://127.0.0.1:9/");
        Assert.Equal(2, code);
        Assert.Contains(AnalyticsCommand.KeyVariable, err);
    }

    [Fact]
    public void A_collector_answer_that_never_ends_is_cut_off_with_a_clear_message()
    {
        // The body is well-formed JSON padded with spaces to 23 bytes over the cap, so its size is
        // the reason to refuse it, not its syntax.
        using var server = new LoopbackServer((_, _) => (200, "{\"levels\":[" + new string(' ', AnalyticsCommand.MaxSummaryBytes + 10) + "]}"));
        var (code, _, err) = Report("--server", server.Address.AbsoluteUri, "--key", "k");
        Assert.Equal(1, code);
        Assert.Contains("larger than", err);
    }
}
