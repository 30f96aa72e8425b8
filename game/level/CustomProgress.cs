using System.Text;
using System.Text.Json;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Stars and best times of the player's own levels, in the player folder's "custom-levels.json",
/// apart from the world's save (whose format has no room for them). Each record keeps the
/// SHA-256 of the level's text it was won on: a level edited since starts afresh. The file is
/// replaced whole (a crash leaves the old file or the new one); a file that does not read is
/// kept aside as "custom-levels.json.broken" and never written over.
/// </summary>
public sealed class CustomProgress
{
    public const string FileName = "custom-levels.json";
    public static readonly FileKind Kind = new("the custom levels' progress", 4 * 1024 * 1024);

    /// <summary>One level's record.</summary>
    public sealed class Record
    {
        public string hash = "";
        public int stars;
        public float bestTime;
    }

    /// <summary>The file's content: records by level file name.</summary>
    public sealed class Content
    {
        public Dictionary<string, Record> levels = new();
    }

    private readonly string _path;
    private readonly Content _content;

    private CustomProgress(string path, Content content)
    {
        _path = path;
        _content = content;
    }

    public string FilePath => _path;

    public static CustomProgress Load(string playerFolder)
    {
        var path = Path.Combine(playerFolder, FileName);
        if (!File.Exists(path)) return new CustomProgress(path, new Content());
        try
        {
            var content = JsonRecord.FromJson<Content>(RegularFile.ReadAllText(path, Kind));
            content.levels ??= new();
            return new CustomProgress(path, content);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = path + ".broken";
            Debug.LogWarning($"{path}: the custom levels' stars and times cannot be read ({(e is JsonException j ? JsonRecord.Describe(j) : e.Message)}); the file is kept as {Path.GetFileName(aside)} and they start afresh");
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            return new CustomProgress(path, new Content());
        }
    }

    /// <summary>The record of a level as its text is now; null when it was never won in this version.</summary>
    public Record? Of(string name, string levelText) =>
        _content.levels.TryGetValue(name, out var r) && r.hash == HashOf(levelText) ? r : null;

    /// <summary>Records a win: the better of the stars and of the times are kept; the file is written at once.</summary>
    public Record Won(string name, string levelText, int stars, float time)
    {
        var hash = HashOf(levelText);
        if (!_content.levels.TryGetValue(name, out var r) || r.hash != hash)
            _content.levels[name] = r = new Record { hash = hash };
        r.stars = Math.Max(r.stars, Math.Clamp(stars, 0, 3));
        if (!(r.bestTime > 0f) || time < r.bestTime) r.bestTime = time;
        Save();
        return r;
    }

    private void Save()
    {
        var json = JsonSerializer.Serialize(_content, new JsonSerializerOptions(JsonRecord.Options) { WriteIndented = true });
        AtomicFile.Write(_path, Encoding.UTF8.GetBytes(json));
    }

    private static string HashOf(string levelText) => Convert.ToHexStringLower(ReplayCodec.LevelHashOf(levelText));
}
