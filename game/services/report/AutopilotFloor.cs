/*
 * Gives the report command the floor times that star proposals are held to. Times answers what it
 * can from a JSON cache keyed by level, passes the remaining levels to Ride in one batch, then
 * merges the results and writes the whole cache back. Ride plays the batch on one headless host in
 * a throwaway folder. An I/O error on the cache file is only logged, since the times can be had
 * again by riding.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The autopilot's time on each level, the floor of a proposed three-star time. A ride takes a
/// fraction of a second headless, but twenty add up, so the times are kept beside the event log,
/// each with the hash of the level file and the game's version it was ridden with, and ridden
/// again only when either changes.
/// </summary>
public static class AutopilotFloor
{
    public const string FileName = "autopilot-times.json";

    /// <summary>The autopilot's winning time per level asked for (none for a level it cannot win).</summary>
    public static Dictionary<int, float> Times(string dataRoot, string cacheFolder, IEnumerable<int> levels)
    {
        var cachePath = Path.Combine(cacheFolder, FileName);
        var cache = Read(cachePath);
        var assets = new AssetStore(dataRoot);
        var result = new Dictionary<int, float>();
        var missing = new List<(int Level, string Hash)>();
        foreach (var level in levels)
        {
            // A level whose text does not load is left out of the result, and its kept entry, if
            // any, stays as it was.
            if (assets.LoadText(LevelFile.PathOf(1, level)) is not { } text) continue;
            var hash = Hash(text);
            if (cache.TryGetValue(level, out var known) && known.Hash == hash)
            {
                // A matching entry without a time records a ride that was not won: the level is
                // neither ridden again nor put in the result.
                if (known.Time is { } t) result[level] = t;
            }
            else missing.Add((level, hash));
        }
        // With nothing to ride, no host is started and the cache file is not rewritten.
        if (missing.Count == 0) return result;

        foreach (var (level, hash, time) in Ride(dataRoot, missing))
        {
            cache[level] = (hash, time);
            if (time is { } t) result[level] = t;
        }
        Write(cachePath, cache);
        return result;
    }

    private static List<(int Level, string Hash, float? Time)> Ride(string dataRoot, List<(int Level, string Hash)> levels)
    {
        GameBoot.Prepare();
        var folder = Path.Combine(Path.GetTempPath(), "tumbleroll-floor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The log level is static, so it outlives this method; the finally block puts it back even
        // when a ride throws.
        var logLevel = Debug.MinimumLevel;
        Debug.MinimumLevel = LogLevel.Warning;
        try
        {
            var host = new HeadlessHost(AutoplayCommand.Options(dataRoot, folder, seed: 1, inWindow: false));
            var rides = new List<(int, string, float?)>();
            foreach (var (level, hash) in levels)
            {
                var r = Autoplay.Ride(host.Runtime, () => host.Step(), level);
                rides.Add((level, hash, r.Won ? r.Time : null));
            }
            return rides;
        }
        finally
        {
            Debug.MinimumLevel = logLevel;
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The version is hashed in front of the text, so a new build makes every kept entry miss, even
    /// for unchanged levels.
    /// </summary>
    private static string Hash(string levelText) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(DeviceInfo.BuildVersion + "\n" + levelText)));

    // A missing or unreadable file only means riding again.
    private static Dictionary<int, (string Hash, float? Time)> Read(string path)
    {
        // Filled entry by entry outside the try: if the third entry is malformed and throws, the
        // first two are still returned.
        var cache = new Dictionary<int, (string, float?)>();
        try
        {
            if (!File.Exists(path)) return cache;
            using var doc = JsonDocument.Parse(RegularFile.ReadAllBytes(path, FileKind.DataText));
            // Names that are not plain digits and entries without a string hash are skipped; a
            // missing or non-numeric time reads as null, a ride not won.
            foreach (var p in doc.RootElement.EnumerateObject())
                if (int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var level)
                    && p.Value.TryGetProperty("hash", out var h) && h.ValueKind == JsonValueKind.String)
                    cache[level] = (h.GetString()!, p.Value.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.Number ? t.GetSingle() : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Debug.LogWarning($"The autopilot's kept times ({path}) could not be read and are ridden again: {e.Message}");
        }
        return cache;
    }

    private static void Write(string path, Dictionary<int, (string Hash, float? Time)> cache)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var buffer = new MemoryStream();
            // The inner block disposes the writer, which flushes it, before the buffer is copied
            // out below.
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (level, (hash, time)) in cache.OrderBy(x => x.Key))
                {
                    w.WriteStartObject(level.ToString(CultureInfo.InvariantCulture));
                    w.WriteString("hash", hash);
                    if (time is { } t) w.WriteNumber("time", t);
                    else w.WriteNull("time");
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            AtomicFile.Write(path, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The autopilot's times could not be kept ({path}): {e.Message}");
        }
    }
}
