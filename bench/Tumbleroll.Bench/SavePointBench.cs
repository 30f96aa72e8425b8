using System.Diagnostics;
using Tumbleroll.Engine;

namespace Tumbleroll.Bench;

/// <summary>
/// A save point as the game thread lives it: the time inside <c>completeLevel</c> (the win's
/// record and its save) with the save handed to the writer beside the game, as a windowed game
/// does now, against the same call writing the save itself (temporary file, flush, checksums,
/// flush, renames, folder flush), as every save point did before. The player folder is a fresh
/// folder under the system's temporary folder; say where that is (a disk or memory) beside the
/// figures. Rounds take turns A B A B; before each call the writer has finished the last save,
/// so neither side finds the disk busy with the other's work. Leaves out the frame around the
/// call (the ride, drawing), which is the same on both sides.
/// </summary>
internal static class SavePointBench
{
    internal static void Register() =>
        Program.Add("savepoint", "a win's save on the game thread: handed to the writer vs written in the frame, on the temp folder's disk", Run);

    private static int Run(string[] args)
    {
        int rounds = Stats.Option(args, "--rounds", 40);
        Tumbleroll.Engine.Debug.MinimumLevel = LogLevel.Warning;
        GameBoot.Prepare();
        var folder = Path.Combine(Path.GetTempPath(), $"tumbleroll-bench-savepoint-{Guid.NewGuid():N}");
        try
        {
            var host = new HeadlessHost(new RuntimeOptions { DataRoot = GameBoot.FindDataRoot(), PlayerDataFolder = folder, Seed = 1, Language = "en" });
            var pm = host.Runtime.CreateObject("ProgressionManager").AddComponent<ProgressionManager>();
            Console.WriteLine($"savepoint: completeLevel on the game thread, {rounds} rounds A B A B after 5 warm-up rounds; folder on {FileSystemOf(folder)}; {Stats.Machine()}");
            Console.WriteLine("  A: the save handed to the writer (a windowed game now); B: the save written in the call (every save point before)");
            var a = new List<double>();
            var b = new List<double>();
            var ratios = new List<double>();
            for (int round = -5; round < rounds; round++)
            {
                double handed = Once(pm, background: true, round);
                double written = Once(pm, background: false, round);
                if (round < 0) continue;
                a.Add(handed);
                b.Add(written);
                ratios.Add(written / handed);
            }
            Console.WriteLine($"  A handed over, ms:   median {Stats.Spread(a, "F3")}");
            Console.WriteLine($"  B written in frame, ms: median {Stats.Spread(b, "F2")}");
            Console.WriteLine($"  B/A per round: median {Stats.Spread(ratios, "F0")}");
            return pm.finishSaving(ProgressionManager.quitWait) == null ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static double Once(ProgressionManager pm, bool background, int round)
    {
        if (!pm.Saves.WaitIdle(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("the writer did not finish");
        ProgressionManager.savesInBackground = background;
        // A win on a level of its own each time, so every save holds something new.
        SharedData.selectedLevel = 1 + (round + 5) % SharedData.maxLevel;
        long start = Stopwatch.GetTimestamp();
        pm.completeLevel(1, 20f + round, 100);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static string FileSystemOf(string folder)
    {
        try
        {
            var full = Path.GetFullPath(folder);
            var best = "";
            string type = "?";
            foreach (var line in File.ReadAllLines("/proc/mounts"))
            {
                var parts = line.Split(' ');
                if (parts.Length > 2 && full.StartsWith(parts[1], StringComparison.Ordinal) && parts[1].Length > best.Length)
                    (best, type) = (parts[1], parts[2]);
            }
            return type;
        }
        catch (IOException)
        {
            return "an unknown file system";
        }
    }
}
