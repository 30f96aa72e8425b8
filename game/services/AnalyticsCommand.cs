/*
 * Builds the level report by feeding one AnalyticsReport from two sources in turn. Run reads the
 * local logs first, then Fetch pages through the collector when a server address is given. Both
 * hand raw JSON to Take, and the set of seen identities they share is what keeps an event held in
 * both places from counting twice. Star times are looked up last, because only then is it known
 * which levels occur, and the text and optional HTML page are written from the finished report.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// "analytics report": per level plays, wins, losses by reason and winning times against the
/// star times, from the player's event log and, with --server, from the collector.
/// </summary>
public static class AnalyticsCommand
{
    public const string KeyVariable = "TUMBLEROLL_ANALYTICS_KEY";
    public const int PageSize = 1000;

    /// <summary>
    /// Returns 0 on success, 1 when a source cannot be read or the page cannot be written, and 2
    /// when the collector's key is missing. A collector failure ends the run before any report text
    /// is written, so partial figures are not shown as complete.
    /// </summary>
    public static int Run(CommandLine cl, TextWriter output, TextWriter errors)
    {
        var report = new AnalyticsReport();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var folder = Path.Combine(cl.PlayerFolder, "analytics");
        int local = 0;
        try
        {
            foreach (var file in LogFiles(folder))
                foreach (var line in RegularFile.ReadAllLines(file, FileKind.EventLog))
                    if (Take(report, seen, line)) local++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"The event log cannot be read: {e.Message}");
            return 1;
        }
        output.WriteLine($"Event log {folder}: {local} events.");

        if (cl.ReportServerAddress != null)
        {
            // The key is a secret: taken from the command line or the environment, never printed.
            var key = cl.ReportKeyText ?? Environment.GetEnvironmentVariable(KeyVariable);
            if (string.IsNullOrEmpty(key))
            {
                errors.WriteLine($"--server needs the collector's report key: --key KEY or the {KeyVariable} variable.");
                return 2;
            }
            try
            {
                int remote = Fetch(cl.ReportServerAddress, key, report, seen);
                output.WriteLine($"Collector {cl.ReportServerAddress}: {remote} more events.");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
            {
                errors.WriteLine($"The collector at {cl.ReportServerAddress} could not be read: {e.Message}");
                return 1;
            }
        }

        AddStarTimes(report, cl.DataRootFolder);
        report.WriteText(output);
        if (cl.ReportHtmlFile != null)
        {
            try
            {
                using var page = RegularFile.OpenWrite(cl.ReportHtmlFile);
                page.Write(System.Text.Encoding.UTF8.GetBytes(report.Html()));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"The page cannot be written: {e.Message}");
                return 1;
            }
            output.WriteLine($"Page written to {cl.ReportHtmlFile}.");
        }
        return 0;
    }

    /// <summary>The logs oldest first: the rotated ones from the highest number down, then the current one.</summary>
    public static IEnumerable<string> LogFiles(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        var rotated = Directory.GetFiles(folder, "events.*.jsonl")
            .Select(f => (File: f, N: int.TryParse(Path.GetFileName(f).Split('.')[1], out var n) ? n : -1))
            .Where(x => x.N > 0).OrderByDescending(x => x.N).Select(x => x.File);
        var current = Path.Combine(folder, EventLogAnalytics.FileName);
        return File.Exists(current) ? rotated.Append(current) : rotated;
    }

    // An event seen in the log and again at the collector counts once: by its id, or, for a line
    // written before events had one, by its whole text.
    private static bool Take(AnalyticsReport report, HashSet<string> seen, string text)
    {
        if (text.Length == 0) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            // Serialising the parsed element again evens out whitespace, so the same event spaced
            // differently in the log and at the collector gives the same identity. The "id:"
            // prefix keeps ids apart from whole texts.
            var identity = root.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String
                ? "id:" + id.GetString() : JsonSerializer.Serialize(root);
            if (!seen.Add(identity)) return false;
            report.Add(root);
            return true;
        }
        catch (JsonException)
        {
            // AddLine parses the text again, fails the same way and raises the report's skipped
            // count.
            report.AddLine(text);
            return false;
        }
    }

    private static int Fetch(string server, string key, AnalyticsReport report, HashSet<string> seen)
    {
        using var http = new HttpClient();
        http.Timeout = TimeSpan.FromSeconds(30);
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", key);
        var root = server.TrimEnd('/') + "/" + AnalyticsCollector.EventsPath;
        long after = 0;
        int taken = 0;
        while (true)
        {
            // GetResult rethrows the request's own exception, not an AggregateException, so the
            // filter in Run matches it; a timeout arrives as TaskCanceledException.
            using var answer = http.GetAsync($"{root}?after={after}&limit={PageSize}").GetAwaiter().GetResult();
            if (!answer.IsSuccessStatusCode)
                throw new HttpRequestException($"answer {(int)answer.StatusCode} {answer.ReasonPhrase}");
            using var doc = JsonDocument.Parse(answer.Content.ReadAsStream());
            var events = doc.RootElement.GetProperty("events");
            int n = 0;
            foreach (var item in events.EnumerateArray())
            {
                // This numeric id is the paging cursor, separate from the string id inside the
                // event that Take compares.
                after = Math.Max(after, item.GetProperty("id").GetInt64());
                if (Take(report, seen, item.GetProperty("event").GetRawText())) taken++;
                n++;
            }
            // Compares the items received, not those taken, since a full page of duplicates may
            // have more behind it. 2500 events take three requests; 2000 also take three, the last
            // one empty.
            if (n < PageSize) return taken;
        }
    }

    private static void AddStarTimes(AnalyticsReport report, string dataRoot)
    {
        var assets = new Engine.AssetStore(dataRoot);
        foreach (var stats in report.Levels.Values)
        {
            if (assets.LoadText(LevelFile.PathOf(1, stats.Level)) is not { } text) continue;
            // The order matters: the report reads index 0 as three stars and index 2 as the limit.
            // A level without a readable file keeps null and is reported without star times.
            if (LevelFile.Parse(text, new List<LevelProblem>()) is { } level)
                stats.StarTimes = [level.time3Star, level.time2Star, level.time1Star];
        }
    }
}
