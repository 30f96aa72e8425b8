using System.Diagnostics;
using System.Runtime.Serialization.Formatters.Binary;
using Tumbleroll.Engine;

namespace Tumbleroll.Bench;

/// <summary>
/// The save file: our encoder and reader against the standard binary formatter on the same
/// played game, in the same run. Encode-and-write is measured twice: with a plain file write
/// for both (the format's own cost) and through the game's crash-safe save (flush to disk,
/// rename, backup) for both.
/// </summary>
internal static class SaveBench
{
    internal static void Register() => Program.Add("save", "save file: encode+write and read+decode vs the standard formatter", Run);

#pragma warning disable SYSLIB0011
    private static int Run(string[] args)
    {
        int iterations = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;
        Tumbleroll.Engine.Debug.MinimumLevel = LogLevel.Error;
        var folder = Path.Combine(Path.GetTempPath(), $"tumbleroll-bench-save-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            var game = PlayedGame(folder);
            var writer = new SaveFileWriter();
            var formatter = new BinaryFormatter();
            var ours = Path.Combine(folder, "ours.dat");
            var theirs = Path.Combine(folder, "theirs.dat");
            var safeOurs = new SaveFile(Path.Combine(folder, "safe-ours.dat"), TimeProvider.System);
            var safeTheirs = new SaveFile(Path.Combine(folder, "safe-theirs.dat"), TimeProvider.System);
            int size = writer.Encode(game).Length;

            Console.WriteLine($"save file: {size} bytes, {iterations} iterations each (crash-safe: {iterations / 10})");
            Compare("encode (memory)", iterations,
                () => writer.Encode(game),
                () => { var ms = new MemoryStream(8192); formatter.Serialize(ms, game); });
            Compare("encode+write", iterations,
                () => { using var fs = new FileStream(ours, FileMode.Create, FileAccess.Write); fs.Write(writer.Encode(game)); },
                () => { using var fs = new FileStream(theirs, FileMode.Create, FileAccess.Write); formatter.Serialize(fs, game); });
            Compare("encode+write, crash-safe", iterations / 10,
                () => safeOurs.Write(writer.Encode(game)),
                () => { var ms = new MemoryStream(8192); formatter.Serialize(ms, game); safeTheirs.Write(ms.GetBuffer().AsSpan(0, (int)ms.Length)); });
            var bytes = writer.Encode(game).ToArray();
            Compare("decode (memory)", iterations,
                () => SaveFileReader.Decode(bytes),
                () => formatter.Deserialize(new MemoryStream(bytes)));
            Compare("read+decode", iterations,
                () => SaveFileReader.Decode(File.ReadAllBytes(ours)),
                () => { using var fs = new FileStream(theirs, FileMode.Open, FileAccess.Read); formatter.Deserialize(fs); });
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
#pragma warning restore SYSLIB0011

    private static void Compare(string what, int iterations, Action ours, Action theirs)
    {
        double a = Measure(ours, iterations), b = Measure(theirs, iterations);
        Console.WriteLine($"  {what,-26} ours {a,9:F1} µs   formatter {b,9:F1} µs   formatter/ours {b / a,6:F1}x");
    }

    /// <summary>Mean µs per call, best of three rounds, after a warm-up long enough for the JIT's optimised tier.</summary>
    private static double Measure(Action action, int iterations)
    {
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < iterations / 10 || warm.ElapsedMilliseconds < 1000; i++) action();
        double best = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < iterations; i++) action();
            best = Math.Min(best, sw.Elapsed.TotalMicroseconds / iterations);
        }
        return best;
    }

    /// <summary>A new game from the shipped catalogue with some levels won and items bought.</summary>
    private static ProgressionManager.GameData PlayedGame(string folder)
    {
        GameBoot.Prepare();
        var host = new HeadlessHost(new RuntimeOptions { DataRoot = GameBoot.FindDataRoot(), PlayerDataFolder = folder, Language = "en" });
        var pm = host.Runtime.CreateObject("ProgressionManager").AddComponent<ProgressionManager>();
        for (int level = 1; level <= 12; level++)
        {
            SharedData.selectedLevel = level;
            pm.completeLevel(pm.getNewStars(1 + level % 3), 20f + level * 1.7f, 100 * (1 + level % 3));
        }
        foreach (var skin in pm.gameData.shop.ballSkins.Take(4)) skin.isUnlocked = true;
        pm.gameData.ballSkin = pm.gameData.shop.ballSkins[3].path;
        return pm.gameData;
    }
}
