using System.Globalization;
using System.Text.Json;

namespace Tumbleroll;

/// <summary>
/// What the won-level and lost-level events say about each level: how many players reached it and
/// stopped there, how often it was won and lost (by reason), how long the wins took against the
/// level's star times, the players' best stars, and star times proposed from the wins.
/// </summary>
public sealed class AnalyticsReport
{
    public SortedDictionary<int, LevelSummary> Levels { get; private set; } = new();

    /// <summary>Events that could not be read (not JSON, or a ride event without its level).</summary>
    public int Skipped { get; set; }

    /// <summary>Events read, repeats left out.</summary>
    public long Events { get; set; }

    /// <summary>Other events by name (clicks, purchases, ratings ...), when the source counts them.</summary>
    public SortedDictionary<string, int> OtherEvents { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The autopilot's time per level, the floor of a proposed three-star time.</summary>
    public Dictionary<int, float> Autopilot { get; } = new();

    /// <summary>Star times proposed per level (3, 2 and 1 star), where there were enough wins.</summary>
    public Dictionary<int, float[]> Proposals { get; } = new();

    /// <summary>Distinct players who rode any level.</summary>
    public int Players { get; set; }

    public static AnalyticsReport From(ReportBuilder builder, IReadOnlyDictionary<int, float[]> starTimes) => new()
    {
        Levels = builder.Summaries(starTimes),
        Skipped = builder.Skipped,
        Events = builder.Events,
        OtherEvents = builder.OtherEvents,
        Players = builder.Players,
    };

    /// <summary>The collector's summary (its aggregate answer) as a report.</summary>
    public static AnalyticsReport FromSummary(JsonElement root, IReadOnlyDictionary<int, float[]> starTimes)
    {
        var report = new AnalyticsReport
        {
            Skipped = root.GetProperty("skipped").GetInt32(),
            Events = root.GetProperty("events").GetInt64(),
            Players = root.GetProperty("players").GetInt32(),
        };
        if (root.TryGetProperty("otherEvents", out var others) && others.ValueKind == JsonValueKind.Object)
            foreach (var o in others.EnumerateObject()) report.OtherEvents[o.Name] = o.Value.GetInt32();
        foreach (var l in root.GetProperty("levels").EnumerateArray())
        {
            var s = new LevelSummary
            {
                Level = l.GetProperty("level").GetInt32(),
                Wins = l.GetProperty("wins").GetInt32(),
                Players = l.GetProperty("players").GetInt32(),
                StoppedHere = l.GetProperty("stoppedHere").GetInt32(),
                TimedWins = l.GetProperty("timedWins").GetInt32(),
                MaxHundredths = l.GetProperty("maxHundredths").GetInt32(),
            };
            s.StarTimes = starTimes.TryGetValue(s.Level, out var t) ? t : null;
            foreach (var loss in l.GetProperty("losses").EnumerateObject()) s.LossesByReason[loss.Name] = loss.Value.GetInt32();
            Fill(s.PlayersByStars, l.GetProperty("playersByStars"));
            Fill(s.Bins, l.GetProperty("bins"));
            foreach (var p in l.GetProperty("percentiles").EnumerateObject())
                if (int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var at) && p.Value.ValueKind == JsonValueKind.Number)
                    s.PercentileTimes[at] = p.Value.GetDouble();
            if (l.TryGetProperty("withinThreeStar", out var within) && within.ValueKind == JsonValueKind.Number) s.WithinThreeStar = within.GetInt32();
            report.Levels[s.Level] = s;
        }
        return report;
    }

    private static void Fill(int[] into, JsonElement from)
    {
        int i = 0;
        foreach (var n in from.EnumerateArray())
            if (i < into.Length) into[i++] = n.GetInt32();
    }

    /// <summary>Proposes star times for every level with enough wins, over the autopilot's floor.</summary>
    public void Propose()
    {
        Proposals.Clear();
        foreach (var s in Levels.Values)
            if (StarProposal.Propose(s, Autopilot.TryGetValue(s.Level, out var a) ? a : null) is { } p) Proposals[s.Level] = p;
    }

    /// <summary>Levels whose current star times are far from their proposal.</summary>
    public IEnumerable<int> Flagged() =>
        Proposals.Where(p => Levels[p.Key].StarTimes is { } t && StarProposal.FarFrom(t, p.Value)).Select(p => p.Key);

    internal static string Num(double? v) => v is { } x ? x.ToString("F2", CultureInfo.InvariantCulture) : "-";

    internal static string Percent(double share) => (100 * share).ToString("F0", CultureInfo.InvariantCulture) + " %";

    /// <summary>One block per level, as the report command prints it.</summary>
    public void WriteText(TextWriter o)
    {
        if (Levels.Count == 0) o.WriteLine("No ride events yet.");
        else o.WriteLine($"{Players} players, {Levels.Values.Sum(l => l.Plays)} rides, {Events} events.");
        var flagged = Flagged().ToHashSet();
        foreach (var s in Levels.Values)
        {
            o.WriteLine($"Level {s.Level}: {s.Plays} plays, {s.Wins} wins, {s.Losses} losses");
            foreach (var (reason, n) in s.LossesByReason) o.WriteLine($"  lost by {reason}: {n}");
            var stars = s.StarTimes is { } t ? $"  (3 stars {Num(t[0])}, 2 stars {Num(t[1])}, limit {Num(t[2])})" : "";
            o.WriteLine($"  winning time: median {Num(s.Median)}, 90th percentile {Num(s.P90)}{stars}");
            o.WriteLine($"  quartiles {Num(s.Q1)} to {Num(s.Q3)}" + (s.WithinThreeStar != null && s.TimedWins > 0 ? $", within the 3-star time: {Percent(s.ShareWithinThreeStars)}" : ""));
            o.WriteLine($"  players: {s.Players} reached it, {s.StoppedHere} stopped here; best stars: none {s.PlayersByStars[0]}, one {s.PlayersByStars[1]}, two {s.PlayersByStars[2]}, three {s.PlayersByStars[3]}");
            if (Proposals.TryGetValue(s.Level, out var p))
                o.WriteLine($"  proposed star times: 3 stars {Num(p[0])}, 2 stars {Num(p[1])}, limit {Num(p[2])}"
                    + (Autopilot.TryGetValue(s.Level, out var a) ? $" (autopilot {Num(a)})" : "")
                    + (flagged.Contains(s.Level) ? ": far from the current times" : ""));
        }
        foreach (var (name, n) in OtherEvents) o.WriteLine($"{name}: {n}");
        if (Proposals.Count > 0) o.WriteLine("Proposal rule: " + StarProposal.Rule);
        if (Skipped > 0) o.WriteLine($"{Skipped} events could not be read and were left out.");
    }

    /// <summary>The whole report as one self-contained page.</summary>
    public string Html() => ReportPage.Write(this);
}
