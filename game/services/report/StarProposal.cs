using System.Globalization;

namespace Tumbleroll;

/// <summary>
/// Star times proposed from how players really ride: three stars for the fastest fifth of the
/// wins, two stars for the faster half, and a time limit that nearly every winner makes with room
/// to spare; never faster than the autopilot, which rides as well as a player can.
/// </summary>
public static class StarProposal
{
    public const int threeStarPercentile = 20, twoStarPercentile = 50, limitPercentile = 95;

    /// <summary>The limit sits this much above the time under which nearly every win came.</summary>
    public const double limitRoom = 1.25;

    /// <summary>Each star time is at least this much above the one before.</summary>
    public const double minStep = 1.1;

    /// <summary>Fewer wins than this say too little to propose anything.</summary>
    public const int minWins = 20;

    /// <summary>A current time further than this from its proposal (as a share of it) is flagged.</summary>
    public const double flagBeyond = 0.2;

    /// <summary>The rule as the report states it.</summary>
    public static string Rule =>
        string.Format(CultureInfo.InvariantCulture,
            "Three stars at the {0}th percentile of the winning times (never below the autopilot's time), two stars at the {1}th, "
            + "the limit at the {2}th percentile plus {3:P0}; each at least {4:P0} above the one before, rounded up to half seconds; "
            + "only for levels with {5} wins or more. A level is flagged when one of its times is more than {6:P0} away from the proposal.",
            threeStarPercentile, twoStarPercentile, limitPercentile, limitRoom - 1, minStep - 1, minWins, flagBeyond);

    /// <summary>The proposed 3-, 2- and 1-star times, or null when the level has too few timed wins.</summary>
    public static float[]? Propose(LevelSummary level, float? autopilot)
    {
        if (level.TimedWins < minWins) return null;
        double three = level.Percentile(threeStarPercentile)!.Value;
        if (autopilot is { } floor) three = Math.Max(three, floor);
        double two = Math.Max(level.Percentile(twoStarPercentile)!.Value, three * minStep);
        double limit = Math.Max(level.Percentile(limitPercentile)!.Value * limitRoom, two * minStep);
        float t3 = HalfUp(three), t2 = Math.Max(HalfUp(two), t3 + 0.5f), t1 = Math.Max(HalfUp(limit), t2 + 0.5f);
        return [t3, t2, t1];
    }

    /// <summary>How far above the autopilot's time a new level's star times sit, as the world's levels were set: three stars, two stars, the limit.</summary>
    public const double autopilotThree = 1.15, autopilotTwo = 1.6, autopilotLimit = 2.5;

    /// <summary>
    /// The 3-, 2- and 1-star times for a level no player has ridden yet, from the autopilot's
    /// winning time alone: the ratios the world's levels keep to their autopilot rides, rounded
    /// up to half seconds, each at least half a second above the one before.
    /// </summary>
    public static float[] FromAutopilot(float autopilotTime)
    {
        float t3 = HalfUp(autopilotTime * autopilotThree);
        float t2 = Math.Max(HalfUp(autopilotTime * autopilotTwo), t3 + 0.5f);
        float t1 = Math.Max(HalfUp(autopilotTime * autopilotLimit), t2 + 0.5f);
        return [t3, t2, t1];
    }

    /// <summary>Whether any current time is further from its proposal than the flag allows.</summary>
    public static bool FarFrom(float[] current, float[] proposed)
    {
        for (int i = 0; i < 3; i++)
            if (Math.Abs(current[i] - proposed[i]) > flagBeyond * proposed[i]) return true;
        return false;
    }

    private static float HalfUp(double seconds) => (float)(Math.Ceiling(seconds * 2 - 1e-9) / 2);
}
