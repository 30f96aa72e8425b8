using System.Text.Json;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The desktop analytics service: each event is appended as one JSON line to an event log in
/// the player data folder. When the log passes its size limit it is rotated (events.1.jsonl,
/// events.2.jsonl ...), keeping a few old logs.
/// </summary>
public sealed class EventLogAnalytics : IAnalyticsService
{
    public const string FileName = "events.jsonl";

    private readonly string _folder;
    private readonly long _maxBytes;
    private readonly int _keep;
    private readonly TimeProvider _clock;

    public EventLogAnalytics(string folder, long maxBytes = 1 << 20, int keep = 3, TimeProvider? clock = null)
    {
        _folder = folder;
        _maxBytes = maxBytes;
        _keep = keep;
        _clock = clock ?? TimeProvider.System;
    }

    public string LogPath => Path.Combine(_folder, FileName);

    public string Folder => _folder;

    /// <summary>The clock events are stamped with.</summary>
    public TimeProvider Clock => _clock;

    public DateTimeOffset Now => _clock.GetUtcNow();

    public void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object>> values) =>
        Append(name, Encode(name, values, _clock.GetUtcNow()));

    /// <summary>Adds one encoded event line to the log.</summary>
    public void Append(string name, byte[] line)
    {
        try
        {
            Directory.CreateDirectory(_folder);
            if (File.Exists(LogPath) && new FileInfo(LogPath).Length + line.Length > _maxBytes) Rotate();
            using var fs = RegularFile.OpenWrite(LogPath, append: true, privateToUser: true);
            fs.Write(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics never disturbs the game: a lost event is simply lost.
            Engine.Debug.LogWarning($"Analytics event '{name}' not recorded: {e.Message}");
        }
    }

    /// <summary>
    /// One event as a JSON line: name, time, an id of its own, then the values in their order.
    /// The id tells the same event in the log and at the collector apart from two alike events of
    /// the same millisecond (two wins of one level in quick succession).
    /// </summary>
    public static byte[] Encode(string name, IReadOnlyList<KeyValuePair<string, object>> values, DateTimeOffset at)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event", name);
            w.WriteString("at", at.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("id", Guid.NewGuid().ToString("N"));
            w.WriteStartObject("values");
            foreach (var (key, value) in values)
            {
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    case float f: w.WriteNumber(key, f); break;
                    default: w.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Every event of the current log, oldest first (reports and tests).</summary>
    public IEnumerable<JsonElement> ReadAll()
    {
        if (!File.Exists(LogPath)) yield break;
        foreach (var line in RegularFile.ReadAllLines(LogPath, FileKind.EventLog))
        {
            if (line.Length == 0) continue;
            using var doc = JsonDocument.Parse(line);
            yield return doc.RootElement.Clone();
        }
    }

    private void Rotate()
    {
        for (int i = _keep - 1; i >= 1; i--)
        {
            var from = Path.Combine(_folder, $"events.{i}.jsonl");
            if (File.Exists(from)) File.Move(from, Path.Combine(_folder, $"events.{i + 1}.jsonl"), overwrite: true);
        }
        File.Move(LogPath, Path.Combine(_folder, "events.1.jsonl"), overwrite: true);
    }
}
