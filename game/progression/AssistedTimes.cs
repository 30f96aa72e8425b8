using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The best times of rides won below full speed, one a level, in the player folder's
/// "assisted-times.json": the saved game keeps only full-speed times, and no board sees these.
/// A file that does not read is set aside as ".unreadable" (with a warning naming the line) and
/// a new one begun, so nothing is written over it.
/// </summary>
public sealed class AssistedTimes
{
    public const string FileName = "assisted-times.json";
    private static readonly FileKind Kind = new("the assisted times", 1024 * 1024);
    private static readonly ConditionalWeakTable<GameRuntime, AssistedTimes> PerRuntime = new();

    /// <summary>One level's best assisted ride: its time and the game speed it was ridden at, in percent.</summary>
    public sealed class Entry
    {
        public int world;
        public int level;
        public float time;
        public int speed;
    }

    public sealed class Record
    {
        public List<Entry> levels = new();
    }

    private readonly string _path;
    private Record? _record;

    public AssistedTimes(string playerFolder) => _path = Path.Combine(playerFolder, FileName);

    public static AssistedTimes For(GameRuntime runtime) => PerRuntime.GetValue(runtime, r => new AssistedTimes(r.Options.PlayerDataFolder));

    public string FilePath => _path;

    public Entry? best(int world, int level) => Load().levels.Find(e => e.world == world && e.level == level);

    /// <summary>Keeps a won assisted ride when it is the level's first or beats its best; true when kept.</summary>
    public bool note(int world, int level, float time, int speedPercent)
    {
        var record = Load();
        var entry = best(world, level);
        if (entry != null && entry.time <= time) return false;
        if (entry == null) record.levels.Add(entry = new Entry { world = world, level = level });
        entry.time = time;
        entry.speed = speedPercent;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            AtomicFile.Write(_path, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(record, JsonRecord.Options)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The assisted times could not be written to {_path}: {e.Message}");
        }
        return true;
    }

    private Record Load()
    {
        if (_record != null) return _record;
        if (!File.Exists(_path)) return _record = new Record();
        try
        {
            var read = JsonRecord.TryFromJson<Record>(RegularFile.ReadAllText(_path, Kind), _path);
            if (read != null)
            {
                read.levels ??= new();
                read.levels.RemoveAll(e => e == null);
                return _record = read;
            }
            File.Move(_path, _path + ".unreadable", overwrite: true);
            Debug.LogWarning($"{_path} was set aside as {FileName}.unreadable; new assisted times start afresh.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The assisted times in {_path} could not be read: {e.Message}");
        }
        return _record = new Record();
    }
}
