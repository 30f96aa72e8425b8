using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// "analytics report": per level the players who reached it and stopped there, plays, wins,
/// losses by reason, winning times against the star times and star times proposed from the wins;
/// from the player's event log, or with --server from the collector's own totals.
/// </summary>
public static class AnalyticsCommand
{
    public const string KeyVariable = "TUMBLEROLL_ANALYTICS_KEY";
    public const int PageSize = 1000;
    public const string SummaryPath = "v1/analytics/summary";

    /// <summary>A collector's totals are a few kilobytes a level; anything far larger is refused.</summary>
    public const int MaxSummaryBytes = 8 * 1024 * 1024;

    public static int Run(CommandLine cl, TextWriter output, TextWriter errors)
    {
        var folder = Path.Combine(cl.PlayerFolder, "analytics");
        var dataRoot = cl.DataRootFolder;
        var starTimes = StarTimes(dataRoot);
        AnalyticsReport report;
        if (cl.ReportServerAddress is { } server)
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
                if (cl.ReportEveryEvent)
                {
                    var builder = new ReportBuilder();
                    output.WriteLine($"Event log {folder}: {ReadLogs(builder, folder)} events.");
                    int remote = Fetch(server, key, builder);
                    output.WriteLine($"Collector {server}: {remote} more events.");
                    report = AnalyticsReport.From(builder, starTimes);
                }
                else
                {
                    report = FetchSummary(server, key, starTimes);
                    output.WriteLine($"Collector {server}: {report.Events} events (its totals; events still in this machine's outbox are not among them).");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"The event log cannot be read: {e.Message}");
                return 1;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
            {
                errors.WriteLine($"The collector at {server} could not be read: {e.Message}");
                return 1;
            }
        }
        else
        {
            var builder = new ReportBuilder();
            try
            {
                output.WriteLine($"Event log {folder}: {ReadLogs(builder, folder)} events.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"The event log cannot be read: {e.Message}");
                return 1;
            }
            report = AnalyticsReport.From(builder, starTimes);
        }

        var worthRiding = report.Levels.Values.Where(l => l.TimedWins >= StarProposal.minWins && l.StarTimes != null).Select(l => l.Level).ToList();
        foreach (var (level, time) in AutopilotFloor.Times(dataRoot, folder, worthRiding)) report.Autopilot[level] = time;
        report.Propose();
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
        if (cl.ProposeStarsFolder is { } proposeInto) return WriteProposals(report, dataRoot, proposeInto, output, errors);
        return 0;
    }

    // The report streams a log and keeps no line, so a designer's log gathered from many players
    // may be as large as it likes; it must still be a regular file (never a pipe or a device).
    private static readonly FileKind StreamedLog = new("an event log", long.MaxValue);

    private static int ReadLogs(ReportBuilder builder, string folder)
    {
        int before = builder.Events;
        foreach (var file in LogFiles(folder))
        {
            using var stream = RegularFile.OpenRead(file, StreamedLog);
            builder.AddFile(stream);
        }
        return builder.Events - before;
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

    private static HttpClient Client(string key)
    {
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", key);
        return http;
    }

    // The collector counts the wins within each level's three-star time, which only the game's
    // level files know: they go with the question, as "level:hundredths" pairs.
    private static AnalyticsReport FetchSummary(string server, string key, IReadOnlyDictionary<int, float[]> starTimes)
    {
        using var http = Client(key);
        var within = string.Join(",", starTimes.OrderBy(x => x.Key).Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.Key}:{LevelSummary.Hundredths(x.Value[0]) ?? int.MaxValue}")));
        using var answer = http.GetAsync(server.TrimEnd('/') + "/" + SummaryPath + (within.Length > 0 ? "?within=" + within : ""), HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        if (!answer.IsSuccessStatusCode) throw new HttpRequestException($"answer {(int)answer.StatusCode} {answer.ReasonPhrase}");
        if (answer.Content.Headers.ContentLength > MaxSummaryBytes) throw new InvalidOperationException($"its answer is larger than {MaxSummaryBytes} bytes");
        using var doc = JsonDocument.Parse(ReadCapped(answer.Content.ReadAsStream(), MaxSummaryBytes));
        return AnalyticsReport.FromSummary(doc.RootElement, starTimes);
    }

    // An answer without a length, or lying about it, is cut off at the cap all the same.
    private static ReadOnlyMemory<byte> ReadCapped(Stream from, int cap)
    {
        var body = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = from.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (body.Length + n > cap) throw new InvalidOperationException($"its answer is larger than {cap} bytes");
            body.Write(chunk, 0, n);
        }
        return body.GetBuffer().AsMemory(0, (int)body.Length);
    }

    private static int Fetch(string server, string key, ReportBuilder builder)
    {
        using var http = Client(key);
        var root = server.TrimEnd('/') + "/" + AnalyticsCollector.EventsPath;
        long after = 0;
        int taken = 0;
        while (true)
        {
            using var answer = http.GetAsync($"{root}?after={after}&limit={PageSize}").GetAwaiter().GetResult();
            if (!answer.IsSuccessStatusCode)
                throw new HttpRequestException($"answer {(int)answer.StatusCode} {answer.ReasonPhrase}");
            using var doc = JsonDocument.Parse(answer.Content.ReadAsStream());
            var events = doc.RootElement.GetProperty("events");
            int n = 0;
            foreach (var item in events.EnumerateArray())
            {
                after = Math.Max(after, item.GetProperty("id").GetInt64());
                if (builder.Add(item.GetProperty("event").GetRawText())) taken++;
                n++;
            }
            if (n < PageSize) return taken;
        }
    }

    /// <summary>The 3-, 2- and 1-star times of every shipped level whose file reads.</summary>
    private static Dictionary<int, float[]> StarTimes(string dataRoot)
    {
        var assets = new AssetStore(dataRoot);
        var times = new Dictionary<int, float[]>();
        for (int n = 1; n <= SharedData.maxLevel; n++)
            if (assets.LoadText(LevelFile.PathOf(1, n)) is { } text && LevelFile.Parse(text, new List<LevelProblem>()) is { } level)
                times[n] = [level.time3Star, level.time2Star, level.time1Star];
        return times;
    }

    private static readonly Regex StarTime = new("(\"time([321])Star\"\\s*:\\s*)(-?[0-9][0-9.eE+-]*)", RegexOptions.CultureInvariant);

    /// <summary>
    /// Writes a copy of each level file whose star times are far from the proposal, with only the
    /// three times changed, into a folder of the designer's; the shipped files are never touched.
    /// </summary>
    private static int WriteProposals(AnalyticsReport report, string dataRoot, string into, TextWriter output, TextWriter errors)
    {
        var target = Path.GetFullPath(into);
        var shipped = Path.GetFullPath(Path.Combine(dataRoot, "Levels"));
        if (IsWithin(target, shipped) || IsWithin(target, Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "Data"))))
        {
            errors.WriteLine($"--propose-stars writes copies for review: {target} is inside the game's own level files, which it never changes.");
            return 2;
        }
        var flagged = report.Flagged().ToList();
        if (flagged.Count == 0)
        {
            output.WriteLine("No level's star times are far from the proposal: no file written.");
            return 0;
        }
        Directory.CreateDirectory(target);
        var assets = new AssetStore(dataRoot);
        foreach (var level in flagged)
        {
            var text = assets.LoadText(LevelFile.PathOf(1, level))!;
            var p = report.Proposals[level];
            var changed = StarTime.Replace(text, m => m.Groups[1].Value + p[3 - (m.Groups[2].Value[0] - '0')].ToString("0.#", CultureInfo.InvariantCulture));
            var file = Path.Combine(target, $"level{level}.json");
            using (var copy = RegularFile.OpenWrite(file)) copy.Write(System.Text.Encoding.UTF8.GetBytes(changed));
            output.WriteLine($"level {level}: star times {p[0]:0.#}, {p[1]:0.#}, {p[2]:0.#} written to {file}");
        }
        return 0;
    }

    private static bool IsWithin(string path, string folder)
    {
        var rel = Path.GetRelativePath(folder, path);
        return rel == "." || (!rel.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(rel));
    }
}
