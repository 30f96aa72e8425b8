/*
 * Registers two commands: one that runs the benchmark and a small line-counting one that it starts
 * as its own child. The benchmark writes a synthetic event log into a temporary folder, runs both
 * child processes once unmeasured, then times them in alternating rounds and prints spreads,
 * ratios and a verdict on the goal. Timing and peak memory come from one helper that starts a
 * process, polls it until exit and fails on a non-zero exit code. The memory figure is read from
 * Linux's /proc. The folder is deleted at the end, also when a run throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tumbleroll.Bench;

/// <summary>
/// The designer's report at a released game's scale: "analytics report --html" over a generated
/// log of a million events (twenty levels, fifty thousand players), as a whole process, against
/// a bare process that only reads the same log line by line, run in turn.
/// </summary>
internal static class ReportBench
{
    internal static void Register()
    {
        Program.Add("report", "analytics report --html over a million generated events, whole process, against a bare line reader [--events N] [--rounds N]", Run, "  --events N   generated events (1000000)\n  --rounds N   rounds of the two (5)");
        Program.Add("read-lines", "(child of report) reads a file line by line and prints the count", ReadLines);
    }

    private static int Run(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine("report [--events N] [--rounds N]: times analytics report --html over N generated events (default 1,000,000) as a whole process,");
            Console.WriteLine("  with its peak memory, against a bare process reading the same log line by line; rounds interleaved.");
            return 0;
        }
        int events = Stats.Option(args, "--events", 1_000_000), rounds = Stats.Option(args, "--rounds", 5);
        var folder = Path.Combine(Path.GetTempPath(), "tumbleroll-bench-report-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = Path.Combine(folder, "analytics", "events.jsonl");
            Directory.CreateDirectory(Path.GetDirectoryName(log)!);
            long bytes = Generate(log, events);
            // If this program itself runs under the dotnet host, that same host starts the report;
            // otherwise "dotnet" must be found on the PATH. Tumbleroll.dll is expected beside this
            // program's own files.
            var report = new ProcessStartInfo(Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet" ? Environment.ProcessPath! : "dotnet");
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tumbleroll.dll"), "analytics", "report", "--data-dir", folder, "--html", Path.Combine(folder, "report.html") })
                report.ArgumentList.Add(a);
            var bare = Children.Self(["read-lines", log]);
            Console.WriteLine($"report: analytics report --html over {events:N0} events ({bytes / 1e6:F0} MB log), start to exit, and peak memory; {Stats.Machine()}");
            Console.WriteLine("  reference: a bare process of this program reading the same log line by line (the floor of any report).");
            Console.WriteLine("  left out: the autopilot's first rides of the levels (once, in the warm-up round; the report keeps their times).");

            // Warm-up apart: the autopilot's times are ridden and kept, the files are in the cache.
            Measure(report);
            Measure(bare);
            var (reportMs, bareMs, ratios, peak) = (new List<double>(), new List<double>(), new List<double>(), new List<double>());
            for (int i = 0; i < rounds; i++)
            {
                // Both processes run in each round, so a slow spell of the machine tends to hit
                // both, and the ratio pairs neighbours: 3000 ms against 1500 ms gives 2.0.
                var r = Measure(report);
                var b = Measure(bare);
                reportMs.Add(r.Ms);
                bareMs.Add(b.Ms);
                ratios.Add(r.Ms / b.Ms);
                peak.Add(r.PeakMiB);
            }
            Console.WriteLine($"report: {Stats.Spread(reportMs, "F0")} ms, peak memory {Stats.Spread(peak, "F0")} MiB");
            Console.WriteLine($"bare line reader: {Stats.Spread(bareMs, "F0")} ms");
            Console.WriteLine($"report / bare: {Stats.Spread(ratios)} (median of the ratios of each round)");
            // The goal is judged on the median time but on the worst round's memory, and a missed
            // goal still returns 0.
            Console.WriteLine($"goal: under 10 s and 500 MB: {(Stats.Median(reportMs) < 10_000 && peak.Max() < 500 ? "met" : "NOT met")}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static (double Ms, double PeakMiB) Measure(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        var start = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs; a child that filled an unread pipe would
        // block and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        long peak = 0;
        // The kernel's high-water mark of the process's resident memory, read until it exits.
        while (!p.WaitForExit(20))
            try { peak = Math.Max(peak, HighWater(p.Id)); } catch (IOException) { }
        // WaitForExit returns as soon as the process ends, not at the end of its 20 ms, so polling
        // does not round the time up.
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        output.Wait();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{psi.FileName} exited {p.ExitCode}: {errors.Result}");
        return (ms, peak / 1024.0 / 1024.0);
    }

    /// <summary>
    /// Turns the kernel's figure in kB into bytes: 204800 kB becomes 209715200, which Measure
    /// reports as 200 MiB.
    /// </summary>
    private static long HighWater(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        // A process that has just ended may have no such line any more; 0 leaves the peak found so
        // far unchanged.
        return 0;
    }

    private static int ReadLines(string[] args)
    {
        long n = 0;
        // File.ReadLines streams the file, so memory stays small whatever the log's size.
        foreach (var _ in File.ReadLines(args[0])) n++;
        Console.WriteLine(n);
        return 0;
    }

    // Players start at level 1 and go on while they win, some stopping at each level; times
    // spread around each level's pace. The same log every run.
    private static long Generate(string path, int events)
    {
        uint x = 2027;
        // A generator with a fixed seed: the uint product wraps at 2^32 and the division gives a
        // value from 0 up to, not including, 1. The first draw is about 0.022, so the first event
        // is a loss. Adding or reordering draws changes everything after them; only the GUIDs, of
        // constant length, differ between runs.
        double Next() => (x = x * 1664525 + 1013904223) / 4294967296.0;
        using var w = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 20);
        int written = 0, player = 0;
        while (written < events)
        {
            // The product uses the player number already raised by one, so the first player gets
            // sixteen zeros, then 000000009e3779b1. The first half alone keeps ids distinct.
            var id = $"{player++:x16}{player * 2654435761u:x16}";
            // The level rises only after a win, so a lost level is tried again; the second
            // condition stops at the exact event count, even in mid-player.
            for (int level = 1; level <= 20 && written < events;)
            {
                double pace = 12 + level * 2.5;
                if (Next() < 0.18)
                {
                    w.Write($"{{\"event\":\"lost-level\",\"at\":\"2027-01-02T10:00:00.000Z\",\"id\":\"{Guid.NewGuid():N}\",\"values\":{{\"uniqueIdentifier\":\"{id}\",\"platform\":\"Linux\",\"gameVersion\":\"1.0.0\",\"scene\":\"Game\",\"world\":1,\"level\":{level},\"time\":{(pace * 2).ToString("F3", CultureInfo.InvariantCulture)},\"lostReason\":\"{(Next() < 0.5 ? "timer" : "laser")}\",\"killerId\":\"\"}}}}\n");
                    written++;
                    if (Next() < 0.3) break;
                    continue;
                }
                // Multiplying two draws favours small values, so most wins lie near the pace. On
                // level 1 the pace is 14.5 s and times run from 12.325 s to just under 35.525 s;
                // below 14.5 s earns three stars, below 20.3 s two.
                double t = pace * (0.85 + Next() * Next() * 1.6);
                int stars = t < pace ? 3 : t < pace * 1.4 ? 2 : 1;
                w.Write($"{{\"event\":\"won-level\",\"at\":\"2027-01-02T10:00:00.000Z\",\"id\":\"{Guid.NewGuid():N}\",\"values\":{{\"uniqueIdentifier\":\"{id}\",\"platform\":\"Linux\",\"gameVersion\":\"1.0.0\",\"scene\":\"Game\",\"world\":1,\"level\":{level},\"time\":{t.ToString("F3", CultureInfo.InvariantCulture)},\"stars\":{stars}}}}}\n");
                written++;
                if (Next() < 0.06) break;
                level++;
            }
        }
        // Text still in the writer's buffer would be missing from the length without this flush.
        w.Flush();
        return w.BaseStream.Length;
    }
}
