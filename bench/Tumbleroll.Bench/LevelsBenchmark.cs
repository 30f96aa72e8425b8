/*
 * Times two kinds of work on the levels and turns their outcomes into an exit code. Run first
 * repeats LevelChecker.RunCommand on the World1 folder and sorts the times after the first, then
 * sends Autoplay.Ride through levels 1 to SharedData.maxLevel, with a new HeadlessHost each round.
 * GameBoot.Prepare has to come before both. Checker status and ride results are gathered over all
 * runs, warm-ups included, so one failure anywhere makes the exit code 1.
 */
using System.Diagnostics;
using Tumbleroll.Engine;

namespace Tumbleroll.Bench;

/// <summary>
/// The shipped levels: the level checker over the whole world, then the autopilot riding all of
/// them headless, each ride from loading the scene to the end of the race.
/// Options: --checks N (default 20 runs of the checker; the first is a warm-up), --rounds N
/// (default 2 rounds of all rides; the first is a warm-up).
/// </summary>
internal static class LevelsBenchmark
{
    /// <summary>
    /// Program's static constructor finds this method by its name through reflection and invokes
    /// it, so it must stay static, parameterless and named Register.
    /// </summary>
    internal static void Register() => Program.Add("levels", "the level checker on the shipped levels; the autopilot riding all of them headless", Run, "  --checks N   runs of the checker, the first a warm-up (20)\n  --rounds N   rounds of all rides, the first a warm-up (2)");

    public static int Run(string[] args)
    {
        int checks = Option(args, "--checks", 20);
        int rounds = Option(args, "--rounds", 2);
        Tumbleroll.Engine.Debug.MinimumLevel = LogLevel.Warning;
        GameBoot.Prepare();
        var world = Path.Combine(GameBoot.FindDataRoot(), "Levels", "World1");

        var checkMs = new double[checks];
        int status = 0;
        for (int i = 0; i < checks; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // Or-ing keeps a nonzero status from any run. Normal output goes to TextWriter.Null,
            // so console printing of it stays out of the time.
            status |= LevelChecker.RunCommand(world, TextWriter.Null, Console.Error);
            checkMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var warm = checkMs.Skip(1).OrderBy(x => x).ToArray();
        Console.WriteLine($"levels check, {Directory.GetFiles(world, "*.json").Length} files: first run {checkMs[0]:F1} ms, then p50 {Median(warm):F2} ms, max {warm.DefaultIfEmpty().Max():F2} ms over {warm.Length}{(status != 0 ? " (PROBLEMS FOUND)" : "")}");

        string folder = Path.Combine(Path.GetTempPath(), "tumbleroll-bench-levels-" + Guid.NewGuid().ToString("N"));
        try
        {
            bool allWon = true;
            for (int round = 0; round < rounds; round++)
            {
                // A new host and player folder each round, so nothing saved in one round reaches
                // the next. The clock starts after the host is built.
                var host = new HeadlessHost(new RuntimeOptions { DataRoot = GameBoot.FindDataRoot(), PlayerDataFolder = Path.Combine(folder, "p" + round), Seed = 1, Language = "en" });
                long frames0 = host.Frame;
                long t0 = Stopwatch.GetTimestamp();
                var results = new List<AutoplayResult>();
                for (int n = 1; n <= SharedData.maxLevel; n++) results.Add(Autoplay.Ride(host.Runtime, () => host.Step(), n));
                double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                long frames = host.Frame - frames0;
                float raced = results.Sum(r => r.Time);
                allWon &= results.All(r => r.Won);
                Console.WriteLine($"autopilot round {round + 1}{(round == 0 && rounds > 1 ? " (warm-up)" : "")}: {results.Count(r => r.Won)} of {results.Count} won, " +
                    $"{raced:F1} s of race time in {seconds:F2} s ({raced / seconds:F0}x real time), {frames} frames, {frames / seconds:F0} frames/s");
                if (round == rounds - 1)
                    foreach (var r in results) Console.WriteLine("  " + r);
            }
            return status == 0 && allWon ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// With an even count this is the upper of the two middle values. The default 20 checks leave
    /// 19 times, so index 9; none left (--checks 1) gives 0.
    /// </summary>
    private static double Median(double[] sorted) => sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
