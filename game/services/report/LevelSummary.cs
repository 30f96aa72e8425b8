namespace Tumbleroll;

/// <summary>
/// What the ride events say about one level, in a form that adds up: counts, the players who rode
/// it, the players' best stars, and the winning times counted to the hundredth. The event log on
/// this machine and the collector's database both come to this, so the two reports agree.
/// </summary>
public sealed class LevelSummary
{
    public int Level;
    public int Wins;
    public readonly SortedDictionary<string, int> LossesByReason = new(StringComparer.Ordinal);

    /// <summary>Players who rode the level at least once.</summary>
    public int Players;

    /// <summary>Players whose furthest level is this one: where they stopped.</summary>
    public int StoppedHere;

    /// <summary>Players by their best result: never won (0), then one, two and three stars.</summary>
    public readonly int[] PlayersByStars = new int[4];

    /// <summary>Winning times in hundredths of a second (cut, not rounded) and how many wins took each.</summary>
    public readonly SortedDictionary<int, int> WinHundredths = new();

    /// <summary>The level's 3-, 2- and 1-star times, when its file was found.</summary>
    public float[]? StarTimes;

    /// <summary>Percentiles the collector's database worked out itself; otherwise they come from <see cref="WinHundredths"/>.</summary>
    public Dictionary<int, double>? GivenPercentiles;

    public int Losses => LossesByReason.Values.Sum();
    public int Plays => Wins + Losses;
    public int TimedWins => WinHundredths.Values.Sum();

    /// <summary>The share of rides won, 0 to 1.</summary>
    public double WinRate => Plays == 0 ? 0 : (double)Wins / Plays;

    public double? Q1 => Percentile(25);
    public double? Median => Percentile(50);
    public double? Q3 => Percentile(75);
    public double? P90 => Percentile(90);

    /// <summary>The time under which p percent of the wins came, in seconds; null without wins.</summary>
    public double? Percentile(int p) =>
        GivenPercentiles != null && GivenPercentiles.TryGetValue(p, out var given) ? given : PercentileOf(WinHundredths, p);

    /// <summary>The share of timed wins at or under a time, 0 to 1.</summary>
    public double ShareWithin(float seconds)
    {
        int total = TimedWins;
        if (total == 0) return 0;
        int limit = Hundredths(seconds), within = 0;
        foreach (var (t, n) in WinHundredths)
        {
            if (t > limit) break;
            within += n;
        }
        return (double)within / total;
    }

    /// <summary>A time in hundredths of a second, cut toward zero as the database's integer cast does: 12.369 is 1236.</summary>
    public static int Hundredths(double seconds) => (int)(seconds * 100.0 + 1e-7);

    /// <summary>
    /// Linear interpolation between the closest ranks, as the database's percentile_cont does it,
    /// over times counted to the hundredth.
    /// </summary>
    public static double? PercentileOf(SortedDictionary<int, int> hundredths, int p)
    {
        long total = 0;
        foreach (var n in hundredths.Values) total += n;
        if (total == 0) return null;
        double rank = p / 100.0 * (total - 1);
        long lo = (long)Math.Floor(rank), hi = (long)Math.Ceiling(rank);
        double? low = null, high = null;
        long seen = 0;
        foreach (var (t, n) in hundredths)
        {
            seen += n;
            if (low == null && lo < seen) low = t / 100.0;
            if (hi < seen)
            {
                high = t / 100.0;
                break;
            }
        }
        return low!.Value + (high!.Value - low.Value) * (rank - lo);
    }
}
