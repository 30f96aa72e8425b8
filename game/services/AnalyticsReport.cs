using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tumbleroll;

/// <summary>
/// What the won-level and lost-level events say about each level: how often it was played, won
/// and lost (by reason), and how long the wins took against the level's star times.
/// </summary>
public sealed class AnalyticsReport
{
    /// <summary>The figures of one level.</summary>
    public sealed class LevelStats
    {
        public int Level;
        public int Wins;
        public readonly SortedDictionary<string, int> LossesByReason = new(StringComparer.Ordinal);
        public readonly List<float> WinTimes = new();
        /// <summary>The level's 3-, 2- and 1-star times, when its file was found.</summary>
        public float[]? StarTimes;

        public int Losses => LossesByReason.Values.Sum();
        public int Plays => Wins + Losses;
        public float? Median => Percentile(WinTimes, 50);
        public float? P90 => Percentile(WinTimes, 90);
    }

    public SortedDictionary<int, LevelStats> Levels { get; } = new();

    /// <summary>The desktop ratings ("rated-game"): how many gave each number of stars, 1 to 5.</summary>
    public int[] RatingsByStars { get; } = new int[6];

    /// <summary>Ratings that came with a comment.</summary>
    public int RatingComments { get; private set; }

    public int Ratings => RatingsByStars.Sum();

    /// <summary>Events that could not be read (not JSON, or a ride event without its level).</summary>
    public int Skipped { get; private set; }

    /// <summary>Counts one event, given as its JSON object ({"event":..,"at":..,"values":{..}}).</summary>
    public void Add(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("event", out var nameEl) || nameEl.ValueKind != JsonValueKind.String)
        {
            Skipped++;
            return;
        }
        var name = nameEl.GetString();
        if (name == "rated-game")
        {
            AddRating(e);
            return;
        }
        if (name is not ("won-level" or "lost-level")) return;
        if (!e.TryGetProperty("values", out var v) || v.ValueKind != JsonValueKind.Object
            || !v.TryGetProperty("level", out var levelEl) || !levelEl.TryGetInt32(out int level))
        {
            Skipped++;
            return;
        }
        if (!Levels.TryGetValue(level, out var stats)) Levels[level] = stats = new LevelStats { Level = level };
        if (name == "won-level")
        {
            stats.Wins++;
            if (v.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.Number) stats.WinTimes.Add(t.GetSingle());
        }
        else
        {
            var reason = v.TryGetProperty("lostReason", out var r) && r.ValueKind == JsonValueKind.String && r.GetString()!.Length > 0 ? r.GetString()! : "unknown";
            stats.LossesByReason[reason] = stats.LossesByReason.GetValueOrDefault(reason) + 1;
        }
    }

    private void AddRating(JsonElement e)
    {
        if (!e.TryGetProperty("values", out var v) || v.ValueKind != JsonValueKind.Object
            || !v.TryGetProperty("stars", out var starsEl) || !starsEl.TryGetInt32(out int stars) || stars is < 1 or > 5)
        {
            Skipped++;
            return;
        }
        RatingsByStars[stars]++;
        if (v.TryGetProperty("comment", out var c) && c.ValueKind == JsonValueKind.String && c.GetString()!.Length > 0) RatingComments++;
    }

    /// <summary>Adds one line of an event log; a line that is not JSON is counted as skipped.</summary>
    public void AddLine(string line)
    {
        if (line.Length == 0) return;
        try
        {
            using var doc = JsonDocument.Parse(line);
            Add(doc.RootElement);
        }
        catch (JsonException)
        {
            Skipped++;
        }
    }

    /// <summary>Linear interpolation between the closest ranks; null without values.</summary>
    public static float? Percentile(IReadOnlyList<float> values, double p)
    {
        if (values.Count == 0) return null;
        var sorted = values.OrderBy(x => x).ToArray();
        double rank = p / 100.0 * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return (float)(sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo));
    }

    private static string Num(float? v) => v is { } x ? x.ToString("F2", CultureInfo.InvariantCulture) : "-";

    /// <summary>One block per level, as the report command prints it.</summary>
    public void WriteText(TextWriter o)
    {
        if (Levels.Count == 0) o.WriteLine("No ride events yet.");
        foreach (var s in Levels.Values)
        {
            o.WriteLine($"Level {s.Level}: {s.Plays} plays, {s.Wins} wins, {s.Losses} losses");
            foreach (var (reason, n) in s.LossesByReason) o.WriteLine($"  lost by {reason}: {n}");
            var stars = s.StarTimes is { } t ? $"  (3 stars {Num(t[0])}, 2 stars {Num(t[1])}, limit {Num(t[2])})" : "";
            o.WriteLine($"  winning time: median {Num(s.Median)}, 90th percentile {Num(s.P90)}{stars}");
        }
        if (Ratings > 0)
        {
            float average = (float)Enumerable.Range(1, 5).Sum(n => n * RatingsByStars[n]) / Ratings;
            var each = string.Join(", ", Enumerable.Range(1, 5).Reverse().Select(n => $"{n} {(n == 1 ? "star" : "stars")}: {RatingsByStars[n]}"));
            o.WriteLine($"Ratings: {Ratings}, average {Num(average)} ({each}), {RatingComments} with a comment");
        }
        if (Skipped > 0) o.WriteLine($"{Skipped} events could not be read and were left out.");
    }

    /// <summary>A page with one bar chart per level: wins and each loss reason, then the winning times against the star times.</summary>
    public string Html()
    {
        var b = new StringBuilder();
        b.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Tumbleroll levels</title>\n")
         .Append("<style>body{font-family:sans-serif;background:#FFF6E6;color:#2B2450;margin:24px}section{display:inline-block;vertical-align:top;margin:0 24px 24px 0;padding:12px;background:#fff;border-radius:12px}h2{margin:0 0 6px;font-size:18px}p{margin:4px 0;font-size:13px}</style>\n")
         .Append("</head><body><h1>Levels at a glance</h1>\n");
        if (Levels.Count == 0) b.Append("<p>No ride events yet.</p>\n");
        foreach (var s in Levels.Values) LevelSection(b, s);
        b.Append("</body></html>\n");
        return b.ToString();
    }

    private static void LevelSection(StringBuilder b, LevelStats s)
    {
        var bars = new List<(string Label, float Value, string Colour)> { ("wins", s.Wins, "#78D24E") };
        foreach (var (reason, n) in s.LossesByReason) bars.Add(("lost: " + reason, n, "#FF4F5E"));
        b.Append("<section><h2>Level ").Append(s.Level).Append("</h2>\n");
        b.Append("<p>").Append(s.Plays).Append(" plays, ").Append(s.Wins).Append(" wins (")
         .Append(s.Plays == 0 ? "0" : (100 * s.Wins / s.Plays).ToString(CultureInfo.InvariantCulture)).Append(" %)</p>\n");
        Chart(b, bars, "rides");
        var times = new List<(string, float, string)>();
        if (s.Median is { } m) times.Add(("median win", m, "#3D7BE0"));
        if (s.P90 is { } p) times.Add(("90th pct win", p, "#8E63F0"));
        if (s.StarTimes is { } t)
        {
            times.Add(("3 stars", t[0], "#FFD23F"));
            times.Add(("2 stars", t[1], "#FF9A2E"));
            times.Add(("limit", t[2], "#A9A6C4"));
        }
        if (times.Count > 0) Chart(b, times, "seconds");
        b.Append("</section>\n");
    }

    // A horizontal bar chart as plain SVG: one labelled bar per value.
    private static void Chart(StringBuilder b, List<(string Label, float Value, string Colour)> bars, string unit)
    {
        const int width = 360, labelWidth = 110, row = 22;
        float max = Math.Max(1f, bars.Max(x => x.Value));
        int height = bars.Count * row + 8;
        b.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" role=\"img\" aria-label=\"{unit}\">\n");
        for (int i = 0; i < bars.Count; i++)
        {
            var (label, value, colour) = bars[i];
            float w = (width - labelWidth - 60) * value / max;
            int y = 4 + i * row;
            b.Append(CultureInfo.InvariantCulture,
                $"<text x=\"0\" y=\"{y + 15}\" font-size=\"12\">{Escape(label)}</text><rect x=\"{labelWidth}\" y=\"{y + 3}\" width=\"{w:F1}\" height=\"16\" rx=\"3\" fill=\"{colour}\"/><text x=\"{labelWidth + w + 4:F1}\" y=\"{y + 15}\" font-size=\"12\">{value.ToString(unit == "seconds" ? "F2" : "F0", CultureInfo.InvariantCulture)}</text>\n");
        }
        b.Append("</svg>\n");
    }

    private static string Escape(string s) => System.Net.WebUtility.HtmlEncode(s);
}
