using System.Diagnostics;
using Tumbleroll.Engine;

namespace Tumbleroll.Bench;

/// <summary>
/// The first ride of a process, game work only (headless: no drawing to blur it): the splash
/// held for its 1.5 seconds of real time as in the window, with the game's code compiled in
/// the background meanwhile unless --cold, then one level ridden by the autopilot, every racing
/// frame timed. Run it from a ReadyToRun publish of the benchmarks to see a published game.
/// Options: --level N (default 12), --cold (no background compilation during the splash).
/// </summary>
internal static class FirstRideBench
{
    internal static void Register() =>
        Program.Add("firstride", "the first ride of the process, headless after a real-time splash: worst and 99.9th percentile racing frame", Run);

    public static int Run(string[] args)
    {
        int level = Stats.Option(args, "--level", 12);
        bool cold = args.Contains("--cold");
        Tumbleroll.Engine.Debug.MinimumLevel = LogLevel.Warning;
        GameBoot.Prepare();
        var folder = Path.Combine(Path.GetTempPath(), "tumbleroll-bench-firstride-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A window's options, so the splash compiles ahead as it does in the game.
            var host = new HeadlessHost(new RuntimeOptions { DataRoot = GameBoot.FindDataRoot(), PlayerDataFolder = folder, Seed = 1, Language = "en", HasWindow = !cold });
            Console.WriteLine($"firstride: level {level}, headless, after the splash {(cold ? "without" : "with")} background compilation; " +
                $"game assembly {(IsReadyToRun(typeof(GameBoot).Assembly) ? "ReadyToRun" : "IL only")}; {Stats.Machine()}");
            long t0 = Stopwatch.GetTimestamp();
            host.LoadScene(GameBoot.FirstScene);
            while (host.Runtime.Scenes.ActiveScene.Name != RideGameManager.gameScene && Stopwatch.GetElapsedTime(t0).TotalSeconds < 10)
            {
                long f = Stopwatch.GetTimestamp();
                host.Step();
                // At 60 frames a second, as the splash shows in the window.
                var left = TimeSpan.FromSeconds(HeadlessHost.DefaultFrameStep) - Stopwatch.GetElapsedTime(f);
                if (left > TimeSpan.Zero) Thread.Sleep(left);
            }
            var frames = new RaceFrames(host.Runtime);
            var result = Autoplay.Ride(host.Runtime, () => frames.Frame(() => host.Step()), level);
            var race = frames.RaceMs;
            Console.WriteLine($"splash {Stopwatch.GetElapsedTime(t0).TotalSeconds:F2} s; ride {result.Outcome} in {result.Time:F2} s, {race.Count} racing frames");
            Console.WriteLine($"racing frame: worst {race.Max():F2} ms, 99.9th percentile {Stats.Percentile(race, 0.999):F2} ms, 99th {Stats.Percentile(race, 0.99):F2} ms, median {Stats.Median(race):F3} ms, " +
                $"{race.Count(m => m > 1000 / 60.0)} over 16.7 ms");
            Console.WriteLine($"slowest (time/allocated): {frames.Worst(5)}");
            return result.Won ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static bool IsReadyToRun(System.Reflection.Assembly assembly)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(assembly.Location));
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }
}
