/*
 * Times single calls to an analytics service on the calling thread, then one run of the report
 * command. Run sends the same events to a plain event log and then to a collector built over a
 * second log in its own folder; Time keeps one figure per call and Report prints their spread. The
 * report works on a copy of the first log, so that log has to be filled before it. All files go
 * under one temporary folder, deleted at the end.
 */
using System.Diagnostics;
using Tumbleroll.Engine;

namespace Tumbleroll.Bench;

/// <summary>
/// Analytics: what one event costs the game thread with the event log alone and with a collector
/// that is down (every send fails, so the outbox only grows), and how long the report takes over
/// a large event log.
/// </summary>
internal static class AnalyticsBench
{
    internal static void Register() => Program.Add("analytics", "analytics: an event handed over (log, log + collector) and the report of a large log", Run, "  N            events handed over (5000)");

    private static int Run(string[] args)
    {
        int events = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5000;
        Engine.Debug.MinimumLevel = LogLevel.Error;
        var root = Path.Combine(Path.GetTempPath(), $"tumbleroll-bench-analytics-{Guid.NewGuid():N}");
        try
        {
            Console.WriteLine($"method: {events} won-level events sent one after another on this thread; each call timed;");
            Console.WriteLine("  the collector's address refuses connections, so its sender fails and backs off meanwhile.");
            Console.WriteLine($"  {"",-24} {"median µs",10} {"p99 µs",10} {"max µs",10}");
            var log = new EventLogAnalytics(Path.Combine(root, "log"), maxBytes: long.MaxValue);
            Report("event log", Time(log, events));
            // The using ends with this one statement, so the collector is disposed before the
            // report below is timed.
            using (var collector = new AnalyticsCollector(new EventLogAnalytics(Path.Combine(root, "collector"), maxBytes: long.MaxValue),
                       new Uri("http://127.0.0.1:9/"), interval: TimeSpan.FromMilliseconds(50)))
                Report("log + collector (down)", Time(collector, events));

            var cl = Path.Combine(root, "report");
            Directory.CreateDirectory(Path.Combine(cl, "analytics"));
            File.Copy(log.LogPath, Path.Combine(cl, "analytics", EventLogAnalytics.FileName));
            var start = Stopwatch.GetTimestamp();
            int code = Tumbleroll.CommandLine.Run(["analytics", "report", "--data-dir", cl, "--html", Path.Combine(root, "report.html")], TextWriter.Null, Console.Error);
            Console.WriteLine($"report of {events} events with its page: {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F1} ms (exit {code})");
            return code;
        }
        finally
        {
            // An IOException here is swallowed: the folder may stay behind, but the exit code
            // already chosen still stands.
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    private static double[] Time(IAnalyticsService service, int events)
    {
        var times = new double[events];
        for (int i = 0; i < events; i++)
        {
            var start = Stopwatch.GetTimestamp();
            // Values cycle with i: event 20 has level 1, time 13 and stars 3. They are built
            // inside the timed span, so that cost counts too.
            service.CustomEvent("won-level", [new("world", 1), new("level", 1 + i % 20), new("time", 10f + i % 17), new("stars", 1 + i % 3)]);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        return times;
    }

    private static void Report(string what, double[] times)
    {
        // Sorts the caller's array in place, so positions become percentiles: of 5000 values,
        // index 2500 is the median and 4950 the p99.
        Array.Sort(times);
        Console.WriteLine($"  {what,-24} {times[times.Length / 2],10:F1} {times[(int)(times.Length * 0.99)],10:F1} {times[^1],10:F1}");
    }
}
