using System.Diagnostics;
using Tumbleroll.Engine;

namespace Tumbleroll.Bench;

/// <summary>
/// The shipped levels ridden headless by the autopilot, round after round in one process: warm-up
/// rounds until the racing speed holds still (code compiled on first use and tiered up is not the
/// ride's cost), then measured rounds, each giving racing frames per second and bytes per racing
/// frame; then retries (the R key to the fresh ride's countdown) the same way.
/// Options: --rounds N (5 measured rounds), --warmup N (at most 10 warm-up rounds),
/// --levels N (the first N levels, default all), --retries N (30 per round).
/// </summary>
internal static class RideBenchmark
{
    /// <summary>Two warm-up rounds this close to each other count as steady.</summary>
    private const double Steady = 0.05;

    internal static void Register() => Program.Add("ride", "the autopilot riding the shipped levels headless: whole rides with their scene loads and racing frames, as times real time, bytes per frame once warm; retry time", Run, "  --rounds N   measured rounds (5)\n  --warmup N   warm-up rounds at most (10)\n  --levels N   the first N levels (all)\n  --retries N  retries per round (30)");

    public static int Run(string[] args)
    {
        int rounds = Stats.Option(args, "--rounds", 5);
        int maxWarmup = Stats.Option(args, "--warmup", 10);
        int levels = Math.Clamp(Stats.Option(args, "--levels", SharedData.maxLevel), 1, SharedData.maxLevel);
        int retries = Stats.Option(args, "--retries", 30);
        Tumbleroll.Engine.Debug.MinimumLevel = LogLevel.Warning;
        GameBoot.Prepare();

        string folder = Path.Combine(Path.GetTempPath(), "tumbleroll-bench-ride-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost(new RuntimeOptions { DataRoot = GameBoot.FindDataRoot(), PlayerDataFolder = folder, Seed = 1, Language = "en" });
            var frames = new RaceFrames(host.Runtime);
            Console.WriteLine($"ride: the autopilot on levels 1-{levels} of World1 as shipped, headless, frames of {HeadlessHost.DefaultFrameStep * 1000:F2} ms game time; {Stats.Machine()}");

            bool allWon = true;
            var (warmFps, measured) = (new List<double>(), new List<(double Fps, double Bytes, int Frames, int Won)>());
            var whole = new List<double>();
            for (int round = 0; round < maxWarmup + rounds; round++)
            {
                frames.Clear();
                int won = 0;
                // Whole rides as well: each from its scene load to the outcome's panel, every frame.
                long t0 = Stopwatch.GetTimestamp();
                for (int n = 1; n <= levels; n++)
                    if (Autoplay.Ride(host.Runtime, () => frames.Frame(() => host.Step()), n).Won) won++;
                double wholeSeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                double fps = frames.RaceMs.Count / (frames.RaceMs.Sum() / 1000.0);
                bool warming = measured.Count == 0 && round < maxWarmup
                    && (warmFps.Count < 2 || Math.Abs(fps - warmFps[^1]) / warmFps[^1] > Steady);
                if (warming)
                {
                    warmFps.Add(fps);
                    continue;
                }
                if (measured.Count == 0) Console.WriteLine($"warm-up rounds: {warmFps.Count}, racing frames/s {string.Join(", ", warmFps.Select(f => f.ToString("F0")))}");
                measured.Add((fps, frames.RaceBytes / (double)Math.Max(1, frames.RaceMs.Count), frames.RaceMs.Count, won));
                whole.Add(frames.AllMs.Count * HeadlessHost.DefaultFrameStep / wholeSeconds);
                allWon &= won == levels;
                if (measured.Count == rounds) break;
            }
            Console.WriteLine($"racing frames/s: {Stats.Spread(measured.Select(m => m.Fps).ToList(), "F0")}, {measured[0].Frames} racing frames a round, {measured[0].Won} of {levels} won");
            Console.WriteLine($"  = {Stats.Median(measured.Select(m => m.Fps).ToList()) * HeadlessHost.DefaultFrameStep:F0}x real time; a racing frame {1000 / Stats.Median(measured.Select(m => m.Fps).ToList()):F3} ms");
            Console.WriteLine($"bytes per racing frame: {Stats.Spread(measured.Select(m => m.Bytes).ToList())}");
            Console.WriteLine($"whole rides (scene loads, home menus, countdowns, finishes and panels included, in this process): {Stats.Spread(whole, "F0")}x real time");
            Console.WriteLine("  leaves out: drawing (headless), the process's start (levels and autoplay as a process time that)");
            Figures.Add("ride: whole rides, in process", Stats.Median(whole), "x real time", "racing frames alone", Stats.Median(measured.Select(m => m.Fps).ToList()) * HeadlessHost.DefaultFrameStep);

            // Retries of level 1, first from its won panel, then from each fresh countdown.
            Autoplay.Ride(host.Runtime, () => host.Step(), 1);
            var retryRounds = new List<double>();
            var warmRetry = new List<double>();
            for (int round = 0; round < maxWarmup + rounds && retryRounds.Count < rounds; round++)
            {
                var ms = new List<double>(retries);
                for (int i = 0; i < retries; i++) ms.Add(Retry(host));
                double median = Stats.Median(ms);
                if (retryRounds.Count == 0 && round < maxWarmup && (warmRetry.Count < 2 || Math.Abs(median - warmRetry[^1]) / warmRetry[^1] > Steady))
                {
                    warmRetry.Add(median);
                    continue;
                }
                retryRounds.Add(median);
            }
            Console.WriteLine($"retry (R key to the fresh ride's first countdown frame), median of {retries} a round: {Stats.Spread(retryRounds, "F3")} ms; warm-up rounds {string.Join(", ", warmRetry.Select(m => m.ToString("F3")))} ms");
            return allWon ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Milliseconds from the retry key to the end of the fresh ride's first frame, which shows its countdown.</summary>
    private static double Retry(HeadlessHost host)
    {
        var input = host.Runtime.Input;
        var old = host.Runtime.FindObjectOfType<RideGameManager>()!;
        long t0 = Stopwatch.GetTimestamp();
        input.SetKey(Key.R, true);
        host.Step();
        input.SetKey(Key.R, false);
        RideGameManager? ride;
        int frames = 0;
        do host.Step();
        while (((ride = host.Runtime.FindObjectOfType<RideGameManager>()) == old || ride?.countdownUI is not { ActiveSelf: true }) && ++frames < 600);
        if (frames == 600) throw new InvalidOperationException("the retry key brought no fresh countdown");
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
