using System.Diagnostics;
using Tumbleroll.Engine;
using static Raylib_cs.Raylib;

namespace Tumbleroll.Bench;

/// <summary>
/// A real ride in the window: the game started from its splash as a player starts it, the first
/// ride of the process timed frame by frame, then the same ride recorded (every Raylib call of
/// every frame) and ridden again through the window host while a bare Raylib loop replays the
/// recorded calls of the same frames in the same window, in alternating blocks, so both see the
/// same machine. At each window size: frame times of both, their ratio per pass, and the bytes
/// the host allocates per frame.
/// Options: --level N (default 12: lasers, walls of track, a trail), --passes N (3), --block N
/// (60 frames), --sizes WxH,WxH (1280x720,1920x1080), --fps N (cap the host; 0, the default, runs free). Run under xvfb-run with a screen that big.
/// </summary>
public static class WindowBench
{
    private const float Step = 1f / 60f;

    internal static void Register() =>
        Program.Add("window", "a recorded real ride through the window host against a bare Raylib replay of its calls (xvfb-run), bytes per frame, the first ride's worst frames", Run, "  --level N    the level ridden (12)\n  --passes N   measured passes (3)\n  --block N    frames per block (60)\n  --sizes WxH,WxH   window sizes (1280x720,1920x1080)\n  --fps N      cap of the host (0: free)");

    public static int Run(string[] args)
    {
        int level = Stats.Option(args, "--level", 12);
        int passes = Stats.Option(args, "--passes", 3);
        int block = Stats.Option(args, "--block", 60);
        // 0 measures the drawing alone; a cap (the game's default is the monitor's rate) shows
        // what the wait gives back to the machine.
        int fps = Stats.Option(args, "--fps", 0);
        var sizes = (args.SkipWhile(a => a != "--sizes").Skip(1).FirstOrDefault() ?? "1280x720,1920x1080")
            .Split(',').Select(s => s.Split('x')).Select(p => (W: int.Parse(p[0]), H: int.Parse(p[1]))).ToList();
        // One window a process: each size gets a fresh one, so each also times a first ride.
        if (sizes.Count > 1) return Children.RunEach(args, "--sizes", sizes.Select(s => $"{s.W}x{s.H}"));
        Tumbleroll.Engine.Debug.MinimumLevel = LogLevel.Warning;
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        GameBoot.Prepare();
        Console.WriteLine($"window: level {level} of World1 ridden by the autopilot in the window host, frames of {Step * 1000:F2} ms game time, vsync off; {Stats.Machine()}");

        var folder = Path.Combine(Path.GetTempPath(), "tumbleroll-bench-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (w, h) = sizes[0];
            {
                using var host = new WindowHost(
                    new RuntimeOptions { DataRoot = GameBoot.FindDataRoot(), PlayerDataFolder = Path.Combine(folder, $"{w}x{h}"), Seed = 1, Language = "en", HasWindow = true },
                    new WindowSettings { Width = w, Height = h, VSync = false, TargetFrameRate = fps });
                // Every frame drawn, as a ride draws them: the comparison is of the drawing.
                host.Rests = false;
                Console.WriteLine($"{w}x{h} ({GetScreenWidth()}x{GetScreenHeight()} drawn){(fps > 0 ? $", the host capped at {fps} frames a second" : "")}");
                FirstRide(host, level);
                Compare(host, level, passes, block);
            }
            return 0;
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message + " (run under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return 1;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The splash, as at start-up, then the process's first ride, every frame timed.</summary>
    private static void FirstRide(WindowHost host, int level)
    {
        long t0 = Stopwatch.GetTimestamp();
        host.LoadScene(GameBoot.FirstScene);
        int splash = 0;
        // On real time, as a player sees it: the splash holds for its 1.5 seconds.
        while (host.Runtime.Scenes.ActiveScene.Name != RideGameManager.gameScene && splash < 5000) { host.Step(); splash++; }
        double splashMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var frames = new RaceFrames(host.Runtime);
        var result = Autoplay.Ride(host.Runtime, () => frames.Frame(() => host.Step(Step, null)), level);
        var race = frames.RaceMs;
        Console.WriteLine($"  splash: {splash} frames in {splashMs:F0} ms; first ride of the process: {result.Outcome} in {result.Time:F2} s");
        Console.WriteLine($"  first ride, {race.Count} racing frames: worst {race.Max():F2} ms, 99.9th percentile {Stats.Percentile(race, 0.999):F2} ms, median {Stats.Median(race):F2} ms, " +
            $"{race.Count(m => m > 1000 / 60.0)} over 16.7 ms; whole ride from its scene load, {frames.AllMs.Count} frames: worst {frames.AllMs.Max():F2} ms");
        Console.WriteLine($"  slowest racing frames (time/allocated): {frames.Worst(5)}");
    }

    private static void Compare(WindowHost host, int level, int passes, int block)
    {
        var recording = RideRecording.Of(host);
        var recorded = Autoplay.Ride(host.Runtime, () => host.Step(Step, null), level);
        host.DrawThrough = null;
        recording.EndFrame();
        Console.WriteLine($"  recorded: {recorded.Outcome}, {recording.FrameCount} frames, {recording.Calls.Count / (double)recording.FrameCount:F0} calls a frame, " +
            $"{recording.TextureFiles.Count} textures, {recording.Texts.Count} different texts");

        using var bare = new BareReplay(recording);
        var (hostMs, bareMs, ratios) = (new List<double>(), new List<double>(), new List<double>());
        long hostBytes = 0, raceFramesAll = 0, raceBytesAll = 0;
        var cpu = TimeSpan.Zero;
        using var self = Process.GetCurrentProcess();
        for (int pass = 0; pass < passes + 1; pass++)
        {
            var frames = new RaceFrames(host.Runtime);
            var passBare = new List<double>();
            int index = 0;
            long bytes = 0;
            var passCpu = TimeSpan.Zero;
            self.Refresh();
            var blockCpu = self.TotalProcessorTime;
            void Replay(int upTo)
            {
                for (int i = upTo - block; i < upTo; i++)
                {
                    long t = Stopwatch.GetTimestamp();
                    bare.Frame(Math.Min(i, recording.FrameCount - 1));
                    passBare.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
            }
            Autoplay.Ride(host.Runtime, () =>
            {
                long b = GC.GetAllocatedBytesForCurrentThread();
                frames.Frame(() => host.Step(Step, null));
                bytes += GC.GetAllocatedBytesForCurrentThread() - b;
                if (++index % block != 0) return;
                self.Refresh();
                passCpu += self.TotalProcessorTime - blockCpu;
                Replay(index);
                self.Refresh();
                blockCpu = self.TotalProcessorTime;
            }, level);
            // The first pass warms both up.
            if (pass == 0) continue;
            var passHost = frames.AllMs.Take(passBare.Count).ToList();
            hostMs.AddRange(passHost);
            bareMs.AddRange(passBare);
            ratios.Add(Stats.Median(passHost) / Stats.Median(passBare));
            hostBytes += bytes;
            cpu += passCpu;
            raceFramesAll += frames.RaceMs.Count;
            raceBytesAll += frames.RaceBytes;
        }
        Report("window host", hostMs);
        Report("bare raylib", bareMs);
        Console.WriteLine($"  host / bare, median frame: {Stats.Spread(ratios)}; host costs {Stats.Median(hostMs) - Stats.Median(bareMs):F3} ms a frame more");
        Console.WriteLine($"  processor time per host frame: {cpu.TotalMilliseconds / hostMs.Count:F3} ms (all threads), {cpu.TotalMilliseconds / hostMs.Sum():F2} cores busy");
        Console.WriteLine($"  allocated per host frame: {hostBytes / (double)hostMs.Count:F1} bytes over the whole ride, {raceBytesAll / (double)Math.Max(1, raceFramesAll):F1} bytes per racing frame ({raceFramesAll} frames)");
    }

    private static void Report(string what, List<double> ms) =>
        Console.WriteLine($"  {what}: median {Stats.Median(ms):F3} ms, mean {ms.Average():F3} ms, p99 {Stats.Percentile(ms, 0.99):F3} ms, worst {ms.Max():F3} ms over {ms.Count} frames");
}
