using System.Diagnostics;
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Bench;

/// <summary>
/// Whole rides of a small test level through the shipped ride scene, headless, from Play to the
/// won panel, with an autopilot that turns the world so gravity points at the next cell of the
/// track. Reports simulation speed against real time and bytes allocated per race frame, then
/// the time from the retry key to the fresh ride's countdown.
/// Options: --rides N (default 6, the first one is a warm-up), --reloads N (default 20).
/// </summary>
internal static class RideBenchmark
{
    // Right along the top, down the side, back left along the bottom to the end.
    public static readonly string[] Track =
    [
        "S = = = = = ",
        ". . . . . = ",
        "E = = = = = ",
    ];

    internal static void Register() => Program.Add("ride", "whole rides of a test level: speed against real time, bytes per race frame, time from the retry key to the countdown", Run);

    public static int Run(string[] args)
    {
        int rides = Option(args, "--rides", 6);
        int reloads = Option(args, "--reloads", 20);
        Tumbleroll.Engine.Debug.MinimumLevel = LogLevel.Warning;
        GameBoot.Prepare();

        string folder = Path.Combine(Path.GetTempPath(), "tumbleroll-bench-ride-" + Guid.NewGuid().ToString("N"));
        var links = new List<string>();
        try
        {
            var data = Path.Combine(folder, "data");
            Directory.CreateDirectory(Path.Combine(data, "Levels", "World1"));
            foreach (var dir in Directory.GetDirectories(GameBoot.FindDataRoot()))
            {
                if (Path.GetFileName(dir) == "Levels") continue;
                var link = Path.Combine(data, Path.GetFileName(dir));
                Directory.CreateSymbolicLink(link, dir);
                links.Add(link);
            }
            File.WriteAllText(Path.Combine(data, "Levels", "World1", "level1.json"),
                "{ \"tileSize\": 1, \"seed\": 5, \"backgroundDensity\": 0.3, \"time3Star\": 20, \"time2Star\": 30, \"time1Star\": 60, \"booster\": true, \"map\": [" +
                string.Join(", ", Track.Select(r => "\"" + r + "\"")) + "] }");

            var host = new HeadlessHost(new RuntimeOptions { DataRoot = data, PlayerDataFolder = Path.Combine(folder, "player"), Seed = 1, Language = "en" });
            SharedData.selectedLevel = 1;
            if (!host.LoadScene("Game")) return 1;
            host.Step();

            long raceFrames = 0, raceTicks = 0, raceBytes = 0, steadyFrames = 0, steadyBytes = 0;
            int won = 0;
            var raceTimes = new List<float>();
            for (int ride = 0; ride < rides; ride++)
            {
                var result = RideOnce(host);
                if (result.Won) won++;
                if (ride > 0)
                {
                    raceFrames += result.Frames;
                    raceTicks += result.Ticks;
                    raceBytes += result.Bytes;
                    steadyFrames += result.SteadyFrames;
                    steadyBytes += result.SteadyBytes;
                    raceTimes.Add(result.RaceTime);
                }
                Reload(host);
            }

            var reloadMicros = new double[reloads];
            for (int i = 0; i < reloads; i++) reloadMicros[i] = Reload(host);
            Array.Sort(reloadMicros);

            double seconds = (double)raceTicks / Stopwatch.Frequency;
            double fps = raceFrames / seconds;
            Console.WriteLine($"rides: {rides} ({rides - 1} measured after one warm-up), {won} won; race times {string.Join(", ", raceTimes.Select(t => t.ToString("F2")))} s");
            Console.WriteLine($"race: {raceFrames} frames in {seconds * 1000:F1} ms: {fps:F0} frames/s, {fps * HeadlessHost.DefaultFrameStep:F0}x real time");
            Console.WriteLine($"bytes/frame while racing: {(double)steadyBytes / Math.Max(1, steadyFrames):F2} ({steadyBytes} bytes over {steadyFrames} frames before the finish zone)");
            Console.WriteLine($"bytes/frame over the whole race, finish included: {(double)raceBytes / Math.Max(1, raceFrames):F2} ({raceBytes} bytes in total; the win saves the game and logs an event)");
            Console.WriteLine($"retry, R key to the countdown's first frame: mean {reloadMicros.Average() / 1000:F2} ms, p50 {reloadMicros[reloads / 2] / 1000:F2} ms, max {reloadMicros[^1] / 1000:F2} ms over {reloads}");
            return won == rides ? 0 : 1;
        }
        finally
        {
            foreach (var link in links) Directory.Delete(link);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private readonly record struct RideResult(bool Won, long Frames, long Ticks, long Bytes, float RaceTime, long SteadyFrames, long SteadyBytes);

    private static RideResult RideOnce(HeadlessHost host)
    {
        var runtime = host.Runtime;
        var ride = runtime.FindObjectOfType<RideGameManager>()!;
        var timer = runtime.FindObjectOfType<Timer>()!;
        var map = runtime.FindObjectOfType<MapManager>()!;
        var ball = runtime.FindObjectOfType<Character>()!.GameObject;
        var path = Waypoints(map);
        if (!ride.rideStarted) host.Press("Play");
        host.RunUntil(() => !timer.isPaused, 600);

        int next = 1;
        long frames = 0, ticks = 0, steadyFrames = 0, steadyBytes = 0;
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        while (!ride.endGame && frames < 60 * 120)
        {
            if (!ball.IsDestroyed)
            {
                var p = ball.Transform.Position;
                if (next < path.Count - 1 && Vector2.Distance(new Vector2(p.X, p.Y), path[next]) < 1.2f) next++;
                var d = path[next] - new Vector2(p.X, p.Y);
                // Gravity is (g sin θ, -g cos θ) for a rig turned by θ.
                ride.rotateAngle(MathF.Atan2(d.X, -d.Y) * 57.29578f);
            }
            // Frames of plain racing, apart from the pre-win, the win and what they set off.
            bool steady = runtime.Time.TimeScale == 1f;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            ticks += Stopwatch.GetTimestamp() - t0;
            frames++;
            if (steady && !ride.endGame && runtime.Time.TimeScale == 1f)
            {
                steadyFrames++;
                steadyBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        float raceTime = timer.getTime();
        host.Step(90);
        return new RideResult(ride.wonUI != null && ride.wonUI.ActiveSelf, frames, ticks, bytes, raceTime, steadyFrames, steadyBytes);
    }

    /// <summary>Microseconds from the retry key to the end of the fresh ride's first frame, which shows its countdown.</summary>
    private static double Reload(HeadlessHost host)
    {
        var input = host.Runtime.Input;
        var old = host.Runtime.FindObjectOfType<RideGameManager>()!;
        long t0 = Stopwatch.GetTimestamp();
        input.SetKey(Key.R, true);
        host.Step();
        input.SetKey(Key.R, false);
        RideGameManager? ride;
        do host.Step();
        while ((ride = host.Runtime.FindObjectOfType<RideGameManager>()) == old || ride?.countdownUI is not { ActiveSelf: true });
        return (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
    }

    /// <summary>Cell centres from the start to the end, following the track.</summary>
    private static List<Vector2> Waypoints(MapManager map)
    {
        var cells = new List<(int X, int Y)>();
        int rows = Track.Length, cols = Track[0].Length / 2;
        (int X, int Y) at = (0, 0);
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
                if (Track[y][2 * x] == 'S') at = (x, y);
        var seen = new HashSet<(int, int)>();
        while (true)
        {
            cells.Add(at);
            seen.Add(at);
            if (Track[at.Y][2 * at.X] == 'E') break;
            (int, int)? step = null;
            foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nx = at.X + dx, ny = at.Y + dy;
                if (nx < 0 || ny < 0 || nx >= cols || ny >= rows || seen.Contains((nx, ny)) || Track[ny][2 * nx] == '.') continue;
                step = (nx, ny);
                break;
            }
            if (step == null) break;
            at = step.Value;
        }
        return cells.Select(c => { var w = map.getWorldPosition(c.X, c.Y) * map.tilesScale; return new Vector2(w.X, w.Y); }).ToList();
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
