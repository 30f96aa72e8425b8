using System.Runtime.CompilerServices;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The player's replays, in the player folder's "replays": the best run of every level
/// ("best-W-N.replay") and the last ride, won or lost ("last.replay"). Files are replaced whole
/// (a crash leaves the old one or the new one) by a writer of their own, off the game thread; a
/// file that does not read as a replay is passed over with a warning, as if it were not there.
/// </summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";
    public const string LastName = "last.replay";
    /// <summary>What a replay file is to the file reader: an hour of riding is well under a megabyte.</summary>
    public static readonly FileKind File = new("a replay", 8 * 1024 * 1024);

    private static readonly ConditionalWeakTable<GameRuntime, ReplayStore> PerRuntime = new();

    private readonly string _folder;
    private readonly string _playerFolder;
    private readonly Dictionary<(int, int), Replay?> _best = new();
    // New bests still with the writer, to be read back (by the game thread only).
    private readonly Dictionary<(int, int), Task<Replay?>> _readBack = new();
    // One writer for the whole process, one file after another.
    private static readonly object WriteLock = new();
    private static Task s_writing = Task.CompletedTask;

    public ReplayStore(string playerFolder)
    {
        _playerFolder = playerFolder;
        _folder = Path.Combine(playerFolder, FolderName);
    }

    public static ReplayStore For(GameRuntime runtime) => PerRuntime.GetValue(runtime, r => new ReplayStore(r.Options.PlayerDataFolder));

    public string Folder => _folder;

    public static string BestName(int world, int level) => $"best-{world}-{level}.replay";

    public string BestPath(int world, int level) => Path.Combine(_folder, BestName(world, level));

    public string LastPath => Path.Combine(_folder, LastName);

    /// <summary>
    /// Keeps a finished ride: always as the last ride, and as the level's best when it won faster
    /// than the best so far. True when it became the best. Only that choice is made here; the ride
    /// is encoded, written and read back by the writer, off the game thread (the finished ride's
    /// steps are not touched again by the game), and the level's best is the read-back one from
    /// the first time it is asked for after that.
    /// </summary>
    public bool keep(Replay replay)
    {
        var key = (replay.World, replay.Level);
        bool isBest = false;
        if (replay.Outcome == ReplayOutcome.Won)
        {
            var best = this.best(replay.World, replay.Level);
            isBest = best == null || best.TimeHundredths > replay.TimeHundredths;
        }
        var task = Enqueue(replay, isBest ? BestPath(replay.World, replay.Level) : null);
        if (isBest) _readBack[key] = task;
        return isBest;
    }

    /// <summary>The level's best run, or null: none yet, or its file unreadable (a warning says why).</summary>
    public Replay? best(int world, int level)
    {
        if (_readBack.Remove((world, level), out var kept))
        {
            // A new best is kept as read back from its bytes, so its ghost is the one the next run
            // will read from its file; the writer has nearly always finished by the next scene.
            _best[(world, level)] = kept.Result;
            return _best[(world, level)];
        }
        if (_best.TryGetValue((world, level), out var known)) return known;
        var replay = ReadOrWarn(BestPath(world, level), Path.Combine(FolderName, BestName(world, level)));
        _best[(world, level)] = replay;
        return replay;
    }

    /// <summary>Waits until every replay handed over so far (by any store) is on disk; the game does so before it exits.</summary>
    public static void Flush()
    {
        Task writing;
        lock (WriteLock) writing = s_writing;
        writing.Wait();
    }

    /// <summary>Reads a replay file; null with a warning naming the file when it is damaged or unreadable, null alone when absent.</summary>
    public static Replay? ReadOrWarn(string path, string shownAs)
    {
        if (!System.IO.File.Exists(path)) return null;
        try { return ReplayCodec.Decode(RegularFile.ReadAllBytes(path, File)); }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Replay file '{shownAs}' ignored: {e.Message}");
            return null;
        }
    }

    // Encodes the ride, writes it as the last ride and, as the best, read back and written again;
    // after every replay handed over before it, on the writer's thread. The result is the best as
    // read back (the ride itself if its bytes would not read, which the codec's tests rule out).
    private Task<Replay?> Enqueue(Replay replay, string? bestPath)
    {
        lock (WriteLock)
        {
            var task = s_writing.ContinueWith(_ =>
            {
                var bytes = ReplayCodec.Encode(replay);
                Write(LastPath, bytes);
                if (bestPath == null) return null;
                Replay? readBack;
                try { readBack = ReplayCodec.Decode(bytes); }
                catch (ReplayFormatException e)
                {
                    Debug.LogWarning($"Replay of level {replay.World}-{replay.Level} does not read back: {e.Message}");
                    readBack = replay;
                }
                Write(bestPath, bytes);
                return readBack;
            }, TaskScheduler.Default);
            s_writing = task;
            return task;
        }
    }

    private void Write(string path, byte[] bytes)
    {
        // A player folder gone meanwhile (a tool's own, cleaned up) is not made again for a replay.
        if (!Directory.Exists(_playerFolder)) return;
        try { AtomicFile.Write(path, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Replay file '{Path.Combine(FolderName, Path.GetFileName(path))}' not written: {e.Message}");
        }
    }
}
