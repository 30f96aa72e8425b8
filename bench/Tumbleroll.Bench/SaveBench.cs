/*
 * Times saving and loading of one prepared game, comparing the game's own format with
 * BinaryFormatter. Run builds the game in a temporary folder, takes the one-off cold figures
 * first, then passes pairs of actions to Compare and finally the crash-safe save to Alone. Both
 * rest on Warm, which runs the code hot and sizes batches, Batch, which times them, and Allocated,
 * which counts bytes. The order in Run matters: cold figures must precede the warm-ups, and
 * encode+write leaves the files that the reading tests use.
 */
using System.Diagnostics;
using System.Runtime.Serialization.Formatters.Binary;
using Tumbleroll.Engine;

namespace Tumbleroll.Bench;

/// <summary>
/// The save file: our encoder and reader against the standard binary formatter on the same
/// played game, in the same run. Both sides pay the same I/O: each writes its encoding from
/// memory into one file kept open and rewritten from the start, and each reads its file with
/// File.ReadAllBytes before decoding. The crash-safe save (temporary file, flush to disk,
/// rename with backup) is the game's own and is timed for ours alone.
/// </summary>
internal static class SaveBench
{
    internal static void Register() => Program.Add("save", "save file: encode+write and read+decode vs the standard formatter", Run);

#pragma warning disable SYSLIB0011
    /// <summary>
    /// The first argument sets the number of rounds; without one, or with one that isn't a number,
    /// it is 400.
    /// </summary>
    private static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 400;
        Tumbleroll.Engine.Debug.MinimumLevel = LogLevel.Error;
        // The random name keeps runs apart; the finally block deletes the folder with everything
        // in it, even when a test throws.
        var folder = Path.Combine(Path.GetTempPath(), $"tumbleroll-bench-save-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            var game = PlayedGame(folder);
            var writer = new SaveFileWriter();
            var formatter = new BinaryFormatter();
            var theirBuffer = new MemoryStream(8192);
            var oursPath = Path.Combine(folder, "ours.dat");
            var theirsPath = Path.Combine(folder, "theirs.dat");
            var safe = new SaveFile(Path.Combine(folder, "safe.dat"), TimeProvider.System);
            var bytes = writer.Encode(game).ToArray();
            var readBack = new MemoryStream(bytes, writable: false);

            // Reuses one stream, so its buffer stops growing after the first calls. Resetting the
            // length keeps a shorter result from carrying the tail of a longer one.
            void Serialize()
            {
                theirBuffer.Position = 0;
                theirBuffer.SetLength(0);
                formatter.Serialize(theirBuffer, game);
            }

            Console.WriteLine($"save file: {bytes.Length} bytes, a game with 12 levels won and 4 skins bought");
            Console.WriteLine($"method: {rounds} rounds, ours and the formatter's batches taking turns in each round;");
            Console.WriteLine("  a batch is as many calls as fill about 2 ms, the figure per call is the batch's mean;");
            Console.WriteLine("  min and median over the rounds, after a warm-up of a second per side for the JIT's optimised tier;");
            Console.WriteLine("  bytes allocated per call measured apart.");
            Console.WriteLine("  write: encode in memory, then one Write from position 0 of a file kept open, then Flush to the OS");
            Console.WriteLine("  read: File.ReadAllBytes of that side's file (open, read, close), then decode from the bytes;");
            Console.WriteLine("    or one read from offset 0 of a file kept open into a buffer of its size, then decode");
            Console.WriteLine($"  {"",-28} {"ours min/median µs",20} {"formatter min/median µs",24} {"ratio (median)",15} {"alloc B ours/theirs",20}");

            // Before anything else decodes: the one load a game makes at start pays for the JIT too.
            long start = Stopwatch.GetTimestamp();
            SaveFileReader.Decode(bytes);
            double oursCold = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            start = Stopwatch.GetTimestamp();
            formatter.Deserialize(readBack);
            double theirsCold = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            // Ratios are the formatter's time over ours, so above 1 means ours is faster.
            Console.WriteLine($"  {"first decode (cold JIT)",-28} {oursCold,20:F0} {theirsCold,24:F0} {theirsCold / oursCold,14:F1}x   (one call each)");
            // The rest of the game's first load: the file read as a regular file and held against its checksums.
            safe.Write(bytes);
            // The clock starts after the write, so only reading and checking count. The file was
            // written a moment ago, so "cold" refers to code that hasn't run yet rather than to
            // the disk.
            start = Stopwatch.GetTimestamp();
            var onDisk = Tumbleroll.Engine.RegularFile.ReadAllBytes(safe.FilePath, ProgressionManager.maxSaveFileBytes);
            // The check is part of the timed work, and a mismatch stops the run instead of
            // printing a figure for a failed load.
            if (safe.Check(onDisk) != SaveCheck.Agrees) throw new InvalidOperationException("the checksum file does not list the save");
            double checkCold = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            Console.WriteLine($"  {"first read+checksum (cold)",-28} {checkCold,20:F0} {"-",24} {"",14}    (one call; a first load is this plus the first decode)");

            Compare("encode (memory)", rounds, () => writer.Encode(game), Serialize);
            // Both streams must be closed before the reading tests below, because
            // File.ReadAllBytes can't share a file that is still open for writing on Windows.
            using (var ours = new FileStream(oursPath, FileMode.Create, FileAccess.Write, FileShare.Read))
            using (var theirs = new FileStream(theirsPath, FileMode.Create, FileAccess.Write, FileShare.Read))
            {
                Compare("encode+write", rounds,
                    () =>
                    {
                        var message = writer.Encode(game);
                        // Rewinds without truncating, so a shorter encoding would leave the end of
                        // the previous one in the file.
                        ours.Position = 0;
                        ours.Write(message);
                        ours.Flush();
                    },
                    () =>
                    {
                        Serialize();
                        theirs.Position = 0;
                        // GetBuffer returns the whole capacity without copying, so Length must
                        // limit what is written.
                        theirs.Write(theirBuffer.GetBuffer(), 0, (int)theirBuffer.Length);
                        theirs.Flush();
                    });
            }
            Compare("decode (memory)", rounds,
                () => SaveFileReader.Decode(bytes),
                () =>
                {
                    // Deserialize leaves the position at the end of the data; without the rewind
                    // the second call would find nothing to read.
                    readBack.Position = 0;
                    formatter.Deserialize(readBack);
                });
            Compare("ReadAllBytes+decode", rounds,
                () => SaveFileReader.Decode(File.ReadAllBytes(oursPath)),
                () => formatter.Deserialize(new MemoryStream(File.ReadAllBytes(theirsPath))));
            using (var ours = File.OpenHandle(oursPath))
            using (var theirs = File.OpenHandle(theirsPath))
            {
                // Allocated once outside the timed actions, so these buffers don't show in the
                // bytes per call.
                var oursBuffer = new byte[RandomAccess.GetLength(ours)];
                var theirsBuffer = new byte[RandomAccess.GetLength(theirs)];
                // Reads at an explicit offset of 0, so there is no file position to rewind between
                // calls; the returned count bounds what is decoded.
                Compare("open file read+decode", rounds,
                    () => SaveFileReader.Decode(oursBuffer.AsSpan(0, RandomAccess.Read(ours, oursBuffer, 0))),
                    () => formatter.Deserialize(new MemoryStream(theirsBuffer, 0, RandomAccess.Read(theirs, theirsBuffer, 0), writable: false)));
            }
            // Takes a tenth of the rounds but at least 20: 400 rounds give 40, and 100 still give
            // 20. Encoding is included in the time.
            Alone("crash-safe save (ours only)", Math.Max(20, rounds / 10), () => safe.Write(writer.Encode(game)));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
#pragma warning restore SYSLIB0011

    /// <summary>
    /// Warms both sides and gives each its own batch size, so a fast and a slow action fill about
    /// the same time per batch.
    /// </summary>
    private static void Compare(string what, int rounds, Action ours, Action theirs)
    {
        int oursBatch = Warm(ours), theirsBatch = Warm(theirs);
        var a = new double[rounds];
        var b = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            // Taking turns within a round spreads a slow spell of the machine over both sides.
            a[r] = Batch(ours, oursBatch);
            b[r] = Batch(theirs, theirsBatch);
        }
        // Sorting puts the minimum at index 0 and the median at rounds / 2, the upper of the
        // middle two for an even count. It also breaks up the pairs of a round, so the ratio is
        // one of medians.
        Array.Sort(a);
        Array.Sort(b);
        double ma = a[rounds / 2], mb = b[rounds / 2];
        Console.WriteLine($"  {what,-28} {a[0],9:F2} /{ma,9:F2} {b[0],12:F2} /{mb,10:F2} {mb / ma,14:F1}x {Allocated(ours),10:N0} /{Allocated(theirs),9:N0}");
    }

    /// <summary>
    /// Times single calls, ignoring the batch size that Warm returns, so the minimum and median are
    /// those of individual calls and not of batch means.
    /// </summary>
    private static void Alone(string what, int rounds, Action action)
    {
        Warm(action);
        var a = new double[rounds];
        for (int r = 0; r < rounds; r++) a[r] = Batch(action, 1);
        Array.Sort(a);
        Console.WriteLine($"  {what,-28} {a[0],9:F2} /{a[rounds / 2],9:F2} {"-",12} /{"-",10} {"",15} {Allocated(action),10:N0}");
    }

    /// <summary>Runs the action for a second and returns how many calls make a batch of about 2 ms.</summary>
    private static int Warm(Action action)
    {
        var clock = Stopwatch.StartNew();
        int calls = 0;
        while (clock.ElapsedMilliseconds < 1000)
        {
            action();
            calls++;
        }
        // The average includes the slow first calls, so a real batch may run shorter than 2 ms. At
        // 5 µs per call the batch is 400; a call longer than 2 ms would give 0 and is raised to 1.
        double perCall = clock.Elapsed.TotalMicroseconds / calls;
        return Math.Max(1, (int)(2000 / perCall));
    }

    /// <summary>Mean µs per call over one batch.</summary>
    private static double Batch(Action action, int calls)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < calls; i++) action();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / calls;
    }

    /// <summary>
    /// Counts only what this thread allocates. The whole-number division drops fractions, so fewer
    /// than 200 bytes over the 200 calls shows as 0.
    /// </summary>
    private static long Allocated(Action action)
    {
        const int calls = 200;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) action();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / calls;
    }

    /// <summary>A new game from the shipped catalogue with some levels won and items bought.</summary>
    private static ProgressionManager.GameData PlayedGame(string folder)
    {
        GameBoot.Prepare();
        // Reads the shipped data but puts player data in the run's temporary folder.
        var host = new HeadlessHost(new RuntimeOptions { DataRoot = GameBoot.FindDataRoot(), PlayerDataFolder = folder, Language = "en" });
        var pm = host.Runtime.CreateObject("ProgressionManager").AddComponent<ProgressionManager>();
        for (int level = 1; level <= 12; level++)
        {
            // completeLevel isn't passed a level number, so the shared field is set before each
            // call.
            SharedData.selectedLevel = level;
            // Varies the results by level: level 1 passes 2 to getNewStars, a time of 21.7 and
            // 200; level 3 passes 1, 25.1 and 100.
            pm.completeLevel(pm.getNewStars(1 + level % 3), 20f + level * 1.7f, 100 * (1 + level % 3));
        }
        // Sets the flags directly instead of buying through the shop. The next line selects the
        // fourth skin, so the catalogue must hold at least four.
        foreach (var skin in pm.gameData.shop.ballSkins.Take(4)) skin.isUnlocked = true;
        pm.gameData.ballSkin = pm.gameData.shop.ballSkins[3].path;
        return pm.gameData;
    }
}
