using System.Diagnostics;
using Tumbleroll.Engine;

namespace Tumbleroll.Bench;

/// <summary>
/// Replays: the autopilot rides every shipped level once, recording; then, round after round,
/// each level is ridden by the autopilot (A, the reference) and its replay played back headless
/// (B), side by side. Prints the size of each replay per minute of riding, playback speed as
/// recorded seconds per second of playing (from the scene's load to the checked end), and the
/// median and range of the B/A time ratios; then each level ridden recorded and not, side by side,
/// for what recording costs. Options: --rounds N (default 3; the first is a warm-up).
/// </summary>
internal static class ReplayBenchmark
{
    internal static void Register() => Program.Add("replay", "replays: size per minute, headless playback speed (x real time) against the autopilot's rides", Run);

    public static int Run(string[] args)
    {
        int rounds = 3;
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        Tumbleroll.Engine.Debug.MinimumLevel = LogLevel.Warning;
        GameBoot.Prepare();
        string folder = Path.Combine(Path.GetTempPath(), "tumbleroll-bench-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost(new RuntimeOptions { DataRoot = GameBoot.FindDataRoot(), PlayerDataFolder = folder, Seed = 1, Language = "en" });
            var replays = new List<Replay>();
            for (int n = 1; n <= SharedData.maxLevel; n++)
            {
                Autoplay.Ride(host.Runtime, () => host.Step(), n);
                replays.Add(ReplayCodec.Decode(ReplayCodec.Encode(host.Runtime.FindObjectOfType<RideRecorder>()!.replay!)));
            }
            foreach (var r in replays)
            {
                int bytes = ReplayCodec.Encode(r).Length;
                double seconds = Seconds(r);
                Console.WriteLine($"level {r.Level,2}: {seconds,5:F1} s recorded, {bytes,5} bytes, {bytes * 60 / seconds / 1024,4:F2} KB a minute");
            }

            var speeds = new List<double>();
            var ratios = new List<double>();
            bool allPlayed = true;
            for (int round = 0; round < rounds; round++)
            {
                foreach (var r in replays)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    Autoplay.Ride(host.Runtime, () => host.Step(), r.Level);
                    double ride = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                    t0 = Stopwatch.GetTimestamp();
                    var played = ReplayPlayback.Play(host, r);
                    double play = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                    allPlayed &= played.PlayedAsRecorded;
                    if (round == 0) continue;
                    speeds.Add(Seconds(r) / play);
                    ratios.Add(play / ride);
                }
            }
            speeds.Sort();
            ratios.Sort();
            Console.WriteLine($"playback: {Median(speeds):F0}x real time (median over {speeds.Count} plays, range {speeds[0]:F0}x to {speeds[^1]:F0}x)");
            Console.WriteLine($"playback time / autopilot ride time: median {Median(ratios):F2}, range {ratios[0]:F2} to {ratios[^1]:F2}");
            Console.WriteLine(allPlayed ? "every replay played as recorded" : "SOME REPLAYS DID NOT PLAY AS RECORDED");

            // What recording costs a ride: every level ridden with it (A) and without (B), side by side.
            var costs = new List<double>();
            for (int round = 0; round < rounds; round++)
                foreach (var r in replays)
                {
                    double with = TimeRide(host, r.Level, record: true), without = TimeRide(host, r.Level, record: false);
                    if (round > 0) costs.Add(with / without);
                }
            costs.Sort();
            Console.WriteLine($"a ride recorded / not recorded: median {Median(costs):F3}, range {costs[0]:F3} to {costs[^1]:F3} over {costs.Count} pairs");
            return allPlayed ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static double TimeRide(HeadlessHost host, int level, bool record)
    {
        RideGameManager.recordRides = record;
        try
        {
            long t0 = Stopwatch.GetTimestamp();
            Autoplay.Ride(host.Runtime, () => host.Step(), level);
            return Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }
        finally
        {
            RideGameManager.recordRides = true;
        }
    }

    private static double Seconds(Replay r)
    {
        double s = 0;
        for (int i = 0; i < r.FrameCount; i++) s += r.StepAt(i);
        return s;
    }

    private static double Median(List<double> sorted) => sorted.Count == 0 ? 0 : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}
