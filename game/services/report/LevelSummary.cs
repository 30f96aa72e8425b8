namespace Tumbleroll;

/// <summary>
/// What the ride events say about one level, in a form whose size does not grow with the events:
/// counts, the players who rode it, the players' best stars, and the winning times as their
/// percentiles, a histogram of a fixed number of bins and the count within the three-star time.
/// The event log on this machine and the collector's database both come to this, so the two
/// reports agree.
/// </summary>
public sealed class LevelSummary
{
    /// <summary>Winning times are counted in this many bins, from 0 to the slowest win.</summary>
    public const int BinCount = 100;

    /// <summary>The percentiles a summary carries: the box and median, the 90th, and the star proposal's.</summary>
    public static readonly int[] Percentiles = [20, 25, 50, 75, 90, 95];

    public int Level;
    public int Wins;
    public readonly SortedDictionary<string, int> LossesByReason = new(StringComparer.Ordinal);

    /// <summary>Players who rode the level at least once.</summary>
    public int Players;

    /// <summary>Players whose furthest level is this one: where they stopped.</summary>
    public int StoppedHere;

    /// <summary>Players by their best result: never won (0), then one, two and three stars.</summary>
    public readonly int[] PlayersByStars = new int[4];

    /// <summary>Wins that came with a time.</summary>
    public int TimedWins;

    /// <summary>The slowest win, in hundredths of a second.</summary>
    public int MaxHundredths;

    /// <summary>Timed wins per bin of <see cref="BinWidth"/> hundredths from 0.</summary>
    public readonly int[] Bins = new int[BinCount];

    /// <summary>The times (seconds) under which each of <see cref="Percentiles"/> percent of the timed wins came.</summary>
    public readonly Dictionary<int, double> PercentileTimes = new();

    /// <summary>Timed wins within the level's three-star time, when its file was found.</summary>
    public int? WithinThreeStar;

    /// <summary>The level's 3-, 2- and 1-star times, when its file was found.</summary>
    public float[]? StarTimes;

    public int Losses => LossesByReason.Values.Sum();
    public int Plays => Wins + Losses;

    /// <summary>The share of rides won, 0 to 1.</summary>
    public double WinRate => Plays == 0 ? 0 : (double)Wins / Plays;

    /// <summary>How many hundredths one bin spans: the bins just cover 0 to the slowest win.</summary>
    public static int BinWidthFor(int maxHundredths) => (maxHundredths + BinCount) / BinCount;

    public int BinWidth => BinWidthFor(MaxHundredths);

    public double? Q1 => Percentile(25);
    public double? Median => Percentile(50);
    public double? Q3 => Percentile(75);
    public double? P90 => Percentile(90);

    /// <summary>The time under which p percent of the wins came, in seconds; null without wins.</summary>
    public double? Percentile(int p) => PercentileTimes.TryGetValue(p, out var t) ? t : null;

    /// <summary>The share of timed wins within the three-star time, 0 to 1.</summary>
    public double ShareWithinThreeStars => TimedWins == 0 || WithinThreeStar is not { } n ? 0 : (double)n / TimedWins;

    /// <summary>
    /// A time in hundredths of a second, cut toward zero as the database's integer cast does
    /// (12.369 is 1236); none for a time no ride takes. The collector reads the times it stores by
    /// this same rule, so the two reports agree.
    /// </summary>
    public static int? Hundredths(double seconds) => Tumbleroll.Server.RideFields.Hundredths(seconds);

    /// <summary>
    /// Fills the time figures from every winning time (hundredths and how many wins took each):
    /// percentiles interpolated between the closest ranks, as the database's percentile_cont does.
    /// </summary>
    public void SetTimes(SortedDictionary<int, int> hundredths)
    {
        TimedWins = 0;
        foreach (var n in hundredths.Values) TimedWins += n;
        Array.Clear(Bins);
        PercentileTimes.Clear();
        if (TimedWins == 0) return;
        MaxHundredths = hundredths.Keys.Max();
        int width = BinWidth;
        foreach (var (t, n) in hundredths) Bins[Math.Clamp(t / width, 0, BinCount - 1)] += n;
        foreach (var p in Percentiles) PercentileTimes[p] = PercentileOf(hundredths, TimedWins, p);
        if (StarTimes is { } stars)
        {
            int limit = Hundredths(stars[0]) ?? int.MaxValue, within = 0;
            foreach (var (t, n) in hundredths)
            {
                if (t > limit) break;
                within += n;
            }
            WithinThreeStar = within;
        }
    }

    private static double PercentileOf(SortedDictionary<int, int> hundredths, long total, int p)
    {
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
        return Interpolate(low!.Value, high!.Value, rank - lo);
    }

    /// <summary>Between the two closest ranks' times, as far as the rank's fraction: the one rule both sides use.</summary>
    public static double Interpolate(double low, double high, double fraction) => low + (high - low) * fraction;
}
