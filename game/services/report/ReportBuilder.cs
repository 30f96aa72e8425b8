using System.Text;
using System.Text.Json;

namespace Tumbleroll;

/// <summary>
/// Reads event lines one at a time into per-level summaries, keeping only what the report needs:
/// counts, each player's furthest level and best stars, and the winning times to the hundredth.
/// A million events fit in a few tens of megabytes; no line is kept.
/// </summary>
public sealed class ReportBuilder
{
    private readonly SortedDictionary<int, LevelSummary> _levels = new();
    private readonly Dictionary<string, int> _players = new(StringComparer.Ordinal);
    private readonly List<int> _furthest = new();
    private readonly Dictionary<(int Player, int Level), int> _best = new();
    private readonly HashSet<Guid> _seenIds = new();
    private readonly HashSet<string> _seenLines = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SortedDictionary<int, int>> _times = new();

    /// <summary>Events that could not be read (not JSON, or a ride event without its level).</summary>
    public int Skipped { get; private set; }

    /// <summary>Events taken, ride events or not; repeats left out.</summary>
    public int Events { get; private set; }

    /// <summary>Distinct players who rode any level.</summary>
    public int Players => _players.Count;

    /// <summary>Other events by name: clicks, purchases, ratings ...</summary>
    public SortedDictionary<string, int> OtherEvents { get; } = new(StringComparer.Ordinal);

    private static ReadOnlySpan<byte> WonName => "won-level"u8;
    private static ReadOnlySpan<byte> LostName => "lost-level"u8;

    /// <summary>
    /// Takes one event line (UTF-8 JSON). An event seen before, by its id or for an old line without
    /// one by its whole text, counts once; a line that is not an event is counted as skipped.
    /// Returns whether the event was new.
    /// </summary>
    public bool Add(ReadOnlySpan<byte> line)
    {
        line = Trim(line);
        if (line.IsEmpty) return false;
        var e = new Fields();
        if (!Read(line, ref e))
        {
            Skipped++;
            return false;
        }
        bool fresh = e.Id is { } id ? _seenIds.Add(id) : _seenLines.Add(Encoding.UTF8.GetString(line));
        if (!fresh) return false;
        Events++;
        if (e.Kind == Kind.Other)
        {
            OtherEvents[e.Name!] = OtherEvents.GetValueOrDefault(e.Name!) + 1;
            return true;
        }
        if (e.Level is not { } level)
        {
            Skipped++;
            return true;
        }
        Count(e, level);
        return true;
    }

    /// <summary>Takes one event line given as text.</summary>
    public bool Add(string line) => Add(Encoding.UTF8.GetBytes(line));

    /// <summary>Takes every line of an event log, read in blocks so a large log is never held whole.</summary>
    public void AddFile(Stream stream)
    {
        var buffer = new byte[1 << 20];
        int filled = 0;
        while (true)
        {
            int read = stream.Read(buffer, filled, buffer.Length - filled);
            filled += read;
            int start = 0;
            while (true)
            {
                int nl = Array.IndexOf(buffer, (byte)'\n', start, filled - start);
                if (nl < 0) break;
                Add(buffer.AsSpan(start, nl - start));
                start = nl + 1;
            }
            if (read == 0)
            {
                if (filled > start) Add(buffer.AsSpan(start, filled - start));
                return;
            }
            // Keep the unfinished line; a line longer than the buffer makes the buffer grow.
            Buffer.BlockCopy(buffer, start, buffer, 0, filled - start);
            filled -= start;
            if (filled == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        }
    }

    /// <summary>The summaries so far: players, stars and times worked out, with each level's star times where known.</summary>
    public SortedDictionary<int, LevelSummary> Summaries(IReadOnlyDictionary<int, float[]> starTimes)
    {
        foreach (var s in _levels.Values)
        {
            s.Players = 0;
            s.StoppedHere = 0;
            Array.Clear(s.PlayersByStars);
            s.StarTimes = starTimes.TryGetValue(s.Level, out var t) ? t : null;
            s.SetTimes(_times.TryGetValue(s.Level, out var h) ? h : new SortedDictionary<int, int>());
        }
        foreach (var ((_, level), best) in _best)
        {
            var s = _levels[level];
            s.Players++;
            s.PlayersByStars[Math.Clamp(best, 0, 3)]++;
        }
        foreach (var top in _furthest)
            if (_levels.TryGetValue(top, out var s)) s.StoppedHere++;
        return _levels;
    }

    private void Count(in Fields e, int level)
    {
        if (!_levels.TryGetValue(level, out var s)) _levels[level] = s = new LevelSummary { Level = level };
        int stars = 0;
        if (e.Kind == Kind.Won)
        {
            s.Wins++;
            if (e.Time is { } t && LevelSummary.Hundredths(t) is { } h)
            {
                if (!_times.TryGetValue(level, out var times)) _times[level] = times = new SortedDictionary<int, int>();
                times[h] = times.GetValueOrDefault(h) + 1;
            }
            stars = e.Stars ?? 0;
        }
        else
        {
            var reason = string.IsNullOrEmpty(e.Reason) ? "unknown" : e.Reason;
            s.LossesByReason[reason] = s.LossesByReason.GetValueOrDefault(reason) + 1;
        }

        var who = e.Player ?? "";
        if (!_players.TryGetValue(who, out int p))
        {
            _players[who] = p = _furthest.Count;
            _furthest.Add(level);
        }
        else if (level > _furthest[p]) _furthest[p] = level;
        var key = (p, level);
        _best[key] = _best.TryGetValue(key, out var had) ? Math.Max(had, stars) : stars;
    }

    private enum Kind { Other, Won, Lost }

    private ref struct Fields
    {
        public Kind Kind;
        public string? Name;
        public Guid? Id;
        public int? Level;
        public double? Time;
        public int? Stars;
        public string? Reason;
        public string? Player;
    }

    // One pass over the line: the event's name, its id, and from its values only what counts.
    private static bool Read(ReadOnlySpan<byte> line, ref Fields e)
    {
        try
        {
            var r = new Utf8JsonReader(line);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return false;
            bool named = false;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("event"u8))
                {
                    r.Read();
                    if (r.TokenType != JsonTokenType.String) return false;
                    named = true;
                    if (r.ValueTextEquals(WonName)) e.Kind = Kind.Won;
                    else if (r.ValueTextEquals(LostName)) e.Kind = Kind.Lost;
                    else e.Name = r.GetString();
                }
                else if (r.ValueTextEquals("id"u8))
                {
                    r.Read();
                    if (r.TokenType == JsonTokenType.String && Guid.TryParse(r.GetString(), out var id)) e.Id = id;
                }
                else if (r.ValueTextEquals("values"u8))
                {
                    r.Read();
                    if (r.TokenType != JsonTokenType.StartObject)
                    {
                        r.Skip();
                        continue;
                    }
                    ReadValues(ref r, ref e);
                }
                else
                {
                    r.Read();
                    r.Skip();
                }
            }
            if (!named) return false;
            // The rest of the line must still be well-formed JSON for the event to count.
            while (r.Read()) { }
            if (e.Kind == Kind.Other) e.Name ??= "";
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static void ReadValues(ref Utf8JsonReader r, ref Fields e)
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (r.ValueTextEquals("level"u8))
            {
                r.Read();
                if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var level)) e.Level = level;
            }
            else if (r.ValueTextEquals("time"u8))
            {
                r.Read();
                if (r.TokenType == JsonTokenType.Number) e.Time = r.GetDouble();
            }
            else if (r.ValueTextEquals("stars"u8))
            {
                r.Read();
                if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var stars)) e.Stars = stars;
            }
            else if (r.ValueTextEquals("lostReason"u8))
            {
                r.Read();
                if (r.TokenType == JsonTokenType.String) e.Reason = r.GetString();
            }
            else if (r.ValueTextEquals("uniqueIdentifier"u8))
            {
                r.Read();
                if (r.TokenType == JsonTokenType.String) e.Player = r.GetString();
            }
            else
            {
                r.Read();
                r.Skip();
            }
        }
    }

    private static ReadOnlySpan<byte> Trim(ReadOnlySpan<byte> s)
    {
        while (!s.IsEmpty && s[^1] is (byte)'\r' or (byte)' ' or (byte)'\t') s = s[..^1];
        while (!s.IsEmpty && s[0] is (byte)' ' or (byte)'\t') s = s[1..];
        return s;
    }
}
