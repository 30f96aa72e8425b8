using System.Diagnostics;
using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll.Bench;

/// <summary>
/// The first ride of a process, as a player has it: the game started from its splash in the
/// window (held for its 1.5 seconds of real time, the game's code compiled in the background
/// meanwhile unless --cold), the home menu the splash leads to for a second, then Play and the
/// level ridden by the autopilot to the won panel. Every frame from the ride scene's first to the
/// won panel is timed, drawing included, none left out: its game work (updates, physics,
/// after-frame work, a scene load) and the whole frame. Frames are paced at 60 a second, vertical
/// sync off, so a frame's time is its own work and never the wait for the next. The reference is
/// the same level ridden again in the same process once warm; each round is a fresh process, the
/// first ride and its reference side by side. The player folder is on the disk the system's
/// temporary folder is on (or --folder's). Run under xvfb-run; from a ReadyToRun publish of the
/// benchmarks to see a published game.
/// </summary>
internal static class FirstRideBench
{
    /// <summary>The frame budget of the first ride's game work.</summary>
    private const double BudgetMs = 8.0;

    internal static void Register() =>
        Program.Add("firstride", "window: the first ride of a process, splash to won panel, every frame with its drawing; game work against the same ride warm (xvfb-run)", Run,
            "  --level N    the level ridden (12)\n  --rounds N   processes, each a first ride and its warm reference (5)\n" +
            "  --cold       no background compilation during the splash\n  --headless   no window and no drawing\n  --folder DIR where the player folders go (the system's temporary folder)");

    public static int Run(string[] args)
    {
        if (args.Contains("--once")) return Once(args);
        int rounds = Stats.Option(args, "--rounds", 5);
        int level = Stats.Option(args, "--level", 12);
        var results = new List<Dictionary<string, double>>();
        string? header = null;
        for (int r = 0; r < rounds + 1; r++)
        {
            var psi = Children.Self(new[] { "firstride", "--once" }.Concat(args));
            psi.RedirectStandardOutput = true;
            using var p = Process.Start(psi)!;
            var lines = p.StandardOutput.ReadToEnd().Split('\n');
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine(string.Join('\n', lines));
                return 1;
            }
            header ??= lines.FirstOrDefault(l => l.StartsWith("firstride:", StringComparison.Ordinal));
            // The first process warms the disk cache of the program's files, as a player's second start has it.
            if (r == 0) continue;
            results.Add(lines.Where(l => l.StartsWith("= ", StringComparison.Ordinal))
                .Select(l => l[2..].Split(' ')).ToDictionary(f => f[0], f => double.Parse(f[1], CultureInfo.InvariantCulture)));
        }
        Console.WriteLine(header);
        Console.WriteLine($"  {rounds} processes after one not counted; reference: the same level ridden again warm in the same process; budget {BudgetMs} ms of game work");
        Console.WriteLine("  leaves out: the splash (shown apart), what the X server and the display spend, the wait between frames");
        double Med(string key) => Stats.Median(results.Select(x => x[key]).ToList());
        string Row(string key, string unit = "ms") => $"{Stats.Spread(results.Select(x => x[key]).ToList())} {unit}";
        Console.WriteLine($"  splash: {Row("splash")}");
        Console.WriteLine($"  the ride scene's load (the splash's last frame), game work: {Row("load")}");
        Console.WriteLine($"  the ride scene's first frame, game work: {Row("first")}; whole frame: {Row("firstFrame")}");
        Console.WriteLine($"  whole first ride, Play to the won panel, {Med("frames"):F0} frames: worst game work {Row("worst")}, against {Row("warmWorst")} warm;" +
            $" ratio {Stats.Spread(results.Select(x => x["worst"] / x["warmWorst"]).ToList())}");
        Console.WriteLine($"  first ride: 99.9th percentile game work {Row("p999")}, median {Row("median", "ms")}; frames over {BudgetMs} ms: {Row("over", "")}");
        Console.WriteLine($"  first ride, whole frames with drawing: worst {Row("worstFrame")}, against {Row("warmWorstFrame")} warm; over 16.7 ms: {Row("overFrame", "")}");
        Console.WriteLine($"  warm ride: 99.9th percentile game work {Row("warmP999")}, median {Row("warmMedian")}");
        Figures.Add("firstride: worst frame of game work, first ride", Med("worst"), "ms", "the same ride warm", Med("warmWorst"));
        Figures.Add("firstride: the scene's first frame, game work", Med("first"), "ms", "budget", BudgetMs);
        return 0;
    }

    private static int Once(string[] args)
    {
        int level = Stats.Option(args, "--level", 12);
        bool cold = args.Contains("--cold"), headless = args.Contains("--headless");
        int at = Array.IndexOf(args, "--folder");
        var root = at >= 0 && at + 1 < args.Length ? args[at + 1] : Path.GetTempPath();
        Tumbleroll.Engine.Debug.MinimumLevel = LogLevel.Warning;
        var folder = Path.Combine(root, "tumbleroll-bench-firstride-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), $$"""{ "{{TutorialMenu.KEY_TUTORIAL_SHOWN}}": 1, "{{TutorialMenu.KEY_DASH_TUTORIAL_SHOWN}}": 1 }""");
        // What the game does as it starts, before its window opens.
        GameBoot.WarmUp(GameBoot.FindDataRoot(), folder);
        GameBoot.Prepare();
        try
        {
            var options = new RuntimeOptions { DataRoot = GameBoot.FindDataRoot(), PlayerDataFolder = folder, Seed = 1, Language = "en", HasWindow = !cold };
            using var window = headless ? null : new WindowHost(options, new WindowSettings { VSync = false, TargetFrameRate = 0 });
            var headlessHost = headless ? new HeadlessHost(options) : null;
            var runtime = window?.Runtime ?? headlessHost!.Runtime;
            Console.WriteLine($"firstride: level {level}, {(headless ? "headless, nothing drawn" : "in the window, 1280x720, every frame drawn")}, after the splash " +
                $"{(cold ? "without" : "with")} background compilation; game assembly {(IsReadyToRun(typeof(GameBoot).Assembly) ? "ReadyToRun" : "IL only")}; " +
                $"player folder on {FileSystemOf(folder)}; {Stats.Machine()}");

            var frames = new List<(double Game, double Whole)>();
            void Step()
            {
                long t = Stopwatch.GetTimestamp();
                double game;
                if (window != null)
                {
                    window.Step();
                    game = window.LastGameWork.TotalMilliseconds;
                }
                else
                {
                    headlessHost!.Step();
                    game = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                }
                var whole = Stopwatch.GetElapsedTime(t);
                frames.Add((game, whole.TotalMilliseconds));
                // At 60 frames a second, as the game shows them.
                var left = TimeSpan.FromSeconds(1 / 60.0) - whole;
                if (left > TimeSpan.Zero) Thread.Sleep(left);
            }

            SharedData.selectedLevel = level;
            long t0 = Stopwatch.GetTimestamp();
            runtime.Scenes.LoadNow(GameBoot.FirstScene);
            while (runtime.Scenes.ActiveScene.Name != RideGameManager.gameScene && Stopwatch.GetElapsedTime(t0).TotalSeconds < 10) Step();
            double splash = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double load = frames[^1].Game;
            frames.Clear();
            if (SharedData.selectedLevel != level) Console.Error.WriteLine($"the splash led to level {SharedData.selectedLevel}, not {level}");
            // The home menu for a second, as a player looks at it before pressing Play.
            for (int f = 0; f < 60; f++) Step();
            var first = frames[0];
            var result = Autoplay.Ride(runtime, Step, level, null, load: false);
            var ride = frames.ToList();
            if (!result.Won) throw new InvalidOperationException($"the first ride was not won: {result}");

            // The reference: the same level again, warm, from its first frame on.
            runtime.Scenes.LoadNow(RideGameManager.gameScene);
            frames.Clear();
            for (int f = 0; f < 60; f++) Step();
            var warmResult = Autoplay.Ride(runtime, Step, level, null, load: false);
            var warm = frames.ToList();
            if (!warmResult.Won) throw new InvalidOperationException($"the warm ride was not won: {warmResult}");

            var game = ride.Select(f => f.Game).ToList();
            var warmGame = warm.Select(f => f.Game).ToList();
            void Put(string key, double value) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"= {key} {value}"));
            Put("splash", splash);
            Put("load", load);
            Put("first", first.Game);
            Put("firstFrame", first.Whole);
            Put("frames", ride.Count);
            Put("worst", game.Max());
            Put("p999", Stats.Percentile(game, 0.999));
            Put("median", Stats.Median(game));
            Put("over", game.Count(g => g > BudgetMs));
            Put("worstFrame", ride.Max(f => f.Whole));
            Put("overFrame", ride.Count(f => f.Whole > 1000 / 60.0));
            Put("warmWorst", warmGame.Max());
            Put("warmWorstFrame", warm.Max(f => f.Whole));
            Put("warmP999", Stats.Percentile(warmGame, 0.999));
            Put("warmMedian", Stats.Median(warmGame));
            var slowest = ride.Select((f, i) => (f.Game, i)).OrderByDescending(f => f.Game).Take(5);
            Console.WriteLine($"  slowest first-ride frames (game work, frame index): {string.Join(", ", slowest.Select(s => $"{s.Game:F1} ms #{s.i}"))}");
            return 0;
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message + " (run under xvfb-run, or give --headless)");
            return 1;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The kind of file system a folder is on, from the system's table of mounts.</summary>
    internal static string FileSystemOf(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var best = ("", "unknown");
            foreach (var line in File.ReadLines("/proc/mounts"))
            {
                var f = line.Split(' ');
                if (f.Length > 2 && full.StartsWith(f[1], StringComparison.Ordinal) && f[1].Length >= best.Item1.Length) best = (f[1], f[2]);
            }
            return best.Item2 is "tmpfs" or "ramfs" ? $"{best.Item2} (in memory)" : $"{best.Item2} (a disk)";
        }
        catch (IOException) { return "an unknown file system"; }
    }

    private static bool IsReadyToRun(System.Reflection.Assembly assembly)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(assembly.Location));
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }
}
