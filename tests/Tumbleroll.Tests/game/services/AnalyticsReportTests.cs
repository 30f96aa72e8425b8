/*
 * Runs the `analytics report` command in process against a throwaway player folder and checks its
 * exit code, its text and the HTML page it writes. The constructor fills the folder with
 * hand-written event logs and Dispose deletes it; xUnit builds a new instance per test, so no test
 * sees another's files. Won and Lost make the event lines, and Report joins the arguments, runs
 * the command and returns what it wrote.
 */
using System.Text.Json;

namespace Tumbleroll.Tests.Game.Services;

public sealed class AnalyticsReportTests : IDisposable
{
    private readonly string _player = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-report-{Guid.NewGuid():N}");

    public AnalyticsReportTests()
    {
        var folder = Path.Combine(_player, "analytics");
        Directory.CreateDirectory(folder);
        // Level 1 won four times and lost twice, level 2 lost once; an older rotated log; a broken line.
        File.WriteAllLines(Path.Combine(folder, "events.1.jsonl"), [Won(1, 10f), Won(1, 20f)]);
        File.WriteAllLines(Path.Combine(folder, "events.jsonl"),
        [
            Won(1, 30f), Won(1, 40f), Lost(1, "timer"), Lost(1, "laser"), Lost(2, "timer"),
            """{"event":"settings_click","at":"2026-12-23T10:00:00.000Z","values":{}}""",
            "{not json",
        ]);
    }

    public void Dispose() => Directory.Delete(_player, recursive: true);

    /// <summary>
    /// The time serves twice, as the seconds of the timestamp and as the winning time, so it must
    /// stay below 60 to give a valid date: 30 becomes both 10:00:30 and "time":30. Equal arguments
    /// give identical lines, which the server test relies on for its duplicate.
    /// </summary>
    private static string Won(int level, float time) =>
        $$$"""{"event":"won-level","at":"2026-12-23T10:00:{{{(int)time:00}}}.000Z","values":{"world":1,"level":{{{level}}},"time":{{{time}}},"stars":2}}""";

    private static string Lost(int level, string reason) =>
        $$$"""{"event":"lost-level","at":"2026-12-23T10:01:00.000Z","values":{"world":1,"level":{{{level}}},"time":5,"lostReason":"{{{reason}}}","killerId":""}}""";

    private (int Code, string Out, string Err) Report(params string[] extra)
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        int code = CommandLine.Run(["analytics", "report", "--data-dir", _player, .. extra], o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The 90th percentile is interpolated between ranks: with four times the rank is 0.9 × 3 =
    /// 2.7, so the result is 30 + 0.7 × 10 = 37.
    /// </summary>
    [Fact]
    public void The_report_gives_plays_wins_losses_by_reason_and_winning_times_against_the_star_times()
    {
        var html = Path.Combine(_player, "report.html");
        var (code, output, _) = Report("--html", html);
        Assert.Equal(0, code);
        var level1 = LevelManagerStarTimes(1);
        Assert.Contains("Level 1: 6 plays, 4 wins, 2 losses", output);
        // Both reasons count 1 and the log has the timer loss first, so the expected order is not
        // the order of the log. Carriage returns are dropped so the text matches on any platform.
        Assert.Contains("  lost by laser: 1\n  lost by timer: 1", output.Replace("\r", ""));
        // Median of 10, 20, 30, 40 is 25; the 90th percentile lies at 37 between 30 and 40.
        Assert.Contains($"winning time: median 25.00, 90th percentile 37.00  (3 stars {level1[0]:F2}, 2 stars {level1[1]:F2}, limit {level1[2]:F2})", output);
        Assert.Contains("Level 2: 1 plays, 0 wins, 1 losses", output);
        Assert.Contains("winning time: median -, 90th percentile -", output);
        // Only the broken line counts as unreadable; the settings click is valid JSON and merely
        // adds nothing to a level.
        Assert.Contains("1 events could not be read", output);

        var page = File.ReadAllText(html);
        // Splitting on a tag gives one piece more than there are tags, hence the minus one.
        Assert.Equal(2, page.Split("<section>").Length - 1);
        Assert.Equal(4, page.Split("<svg").Length - 1);           // rides, then times against the star times, per level
        Assert.Contains("lost: timer", page);
    }

    /// <summary>
    /// Reads the limits from the shipped level file, so the expected text follows when a level is
    /// retuned.
    /// </summary>
    private static float[] LevelManagerStarTimes(int level)
    {
        var text = File.ReadAllText(Path.Combine(TestRuntime.ShippedData, "Levels", "World1", $"level{level}.json"));
        var l = LevelFile.Parse(text, new List<LevelProblem>())!;
        return [l.time3Star, l.time2Star, l.time1Star];
    }

    [Fact]
    public void With_a_server_the_collector_events_are_added_with_its_key_and_those_already_in_the_log_count_once()
    {
        var remote = new[] { Won(1, 30f), Won(3, 50f) };
        // Ids start at 1 and only events above `after` are returned, so after=0 gives both and
        // after=2 an empty page. Won(1, 30f) is already in the local log, which leaves one new
        // event and keeps level 1 at 6 plays.
        using var server = new LoopbackServer((request, _) =>
        {
            long after = long.Parse(request.QueryString["after"]!);
            var page = remote.Select((e, i) => (Id: i + 1L, Event: e)).Where(x => x.Id > after)
                .Select(x => $$"""{"id":{{x.Id}},"event":{{x.Event}}}""");
            return request.Headers["Authorization"] == "Bearer secret" ? (200, $$"""{"events":[{{string.Join(",", page)}}]}""") : (401, "{}");
        });
        var (code, output, _) = Report("--server", server.Address.AbsoluteUri, "--key", "secret");
        Assert.Equal(0, code);
        Assert.Contains("1 more events", output);
        Assert.Contains("Level 1: 6 plays, 4 wins", output);
        Assert.Contains("Level 3: 1 plays, 1 wins", output);
        Assert.DoesNotContain("secret", output);

        // A key the server refuses ends with code 1, while a missing key ends with code 2 in the
        // next test.
        var (refused, _, err) = Report("--server", server.Address.AbsoluteUri, "--key", "wrong");
        Assert.Equal((1, true), (refused, err.Contains("401")));
    }

    [Fact]
    public void A_server_without_a_key_is_refused_before_anything_is_asked()
    {
        var (code, _, err) = Report("--server", "http://127.0.0.1:9/");
        Assert.Equal(2, code);
        Assert.Contains(AnalyticsCommand.KeyVariable, err);
    }
}
