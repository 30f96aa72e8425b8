using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tumbleroll.Engine;
using static Raylib_cs.Raylib;
using EColor = Tumbleroll.Engine.Color;

namespace Tumbleroll.Bench;

/// <summary>
/// Frame time of the window host drawing a full maze screen (300 sprites, 40 labels) against a
/// bare Raylib loop drawing the same sprites and texts, in the same window and run, in
/// alternating blocks so both see the same machine. Also the bytes the host allocates per frame.
/// </summary>
public static class WindowBench
{
    public const int Sprites = 300, Labels = 40;

    internal static void Register() =>
        Program.Add("window", "window host frame time against a bare Raylib loop (run under xvfb-run), allocation per frame", Run);

    public static int Run(string[] args)
    {
        int frames = ArgInt(args, "--frames", 1200);
        int block = ArgInt(args, "--block", 100);
        // 0 measures the drawing alone; a cap (the game's default is the monitor's rate) shows
        // what the wait gives back to the machine.
        int fps = ArgInt(args, "--fps", 0);
        string? screenshot = ArgString(args, "--screenshot");
        Tumbleroll.Engine.Debug.MinimumLevel = LogLevel.Warning;
        SetTraceLogLevel(TraceLogLevel.Warning);

        var root = Path.Combine(Path.GetTempPath(), $"tumbleroll-bench-window-{Environment.ProcessId}");
        try
        {
            var data = Path.Combine(root, "data");
            var textureFiles = BenchScene.WriteSprites(Path.Combine(data, "Sprites", "Bench"));
            using var host = new WindowHost(
                new RuntimeOptions { DataRoot = data, PlayerDataFolder = Path.Combine(root, "player") },
                new WindowSettings { VSync = false, TargetFrameRate = fps });
            var scene = BenchScene.Build(host.Runtime);
            var bare = new BareLoop(scene, textureFiles);
            try
            {
                const float Step = 1f / 60f;
                for (int i = 0; i < 60; i++) { host.Step(Step, null); bare.Frame(); }
                if (screenshot != null) host.Step(Step, screenshot);

                var hostTimes = new List<double>(frames);
                var bareTimes = new List<double>(frames);
                long allocated = 0;
                int hostFrames = 0;
                var cpu = TimeSpan.Zero;
                using var self = Process.GetCurrentProcess();
                for (int done = 0; done < frames; done += block)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    self.Refresh();
                    var cpuBefore = self.TotalProcessorTime;
                    for (int i = 0; i < block; i++)
                    {
                        long t = Stopwatch.GetTimestamp();
                        host.Step(Step, null);
                        hostTimes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    }
                    self.Refresh();
                    cpu += self.TotalProcessorTime - cpuBefore;
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    hostFrames += block;
                    for (int i = 0; i < block; i++)
                    {
                        long t = Stopwatch.GetTimestamp();
                        bare.Frame();
                        bareTimes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    }
                }
                Report(fps == 0 ? "window host" : $"window host at {fps} fps", hostTimes);
                Report("bare raylib ", bareTimes);
                Console.WriteLine($"ratio (mean) {hostTimes.Average() / bareTimes.Average():F2}x, (median) {Percentile(hostTimes, 0.5) / Percentile(bareTimes, 0.5):F2}x");
                Console.WriteLine($"processor time per host frame: {cpu.TotalMilliseconds / hostFrames:F3} ms (all threads), {cpu.TotalMilliseconds / hostTimes.Sum():F2} cores busy");
                Console.WriteLine($"allocated per host frame: {allocated / (double)hostFrames:F1} bytes ({allocated} over {hostFrames} frames)");
                Console.WriteLine($"GC collections: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}");
            }
            finally
            {
                bare.Dispose();
            }
            return 0;
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message + " (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 1;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static void Report(string what, List<double> ms) =>
        Console.WriteLine($"{what}: mean {ms.Average():F3} ms, median {Percentile(ms, 0.5):F3} ms, p99 {Percentile(ms, 0.99):F3} ms over {ms.Count} frames");

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)(p * sorted.Length), 0, sorted.Length - 1)];
    }

    private static int ArgInt(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    private static string? ArgString(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
