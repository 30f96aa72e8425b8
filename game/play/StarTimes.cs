using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>The times a level's stars need, written for the player: beside the level's title and on its map button.</summary>
public static class StarTimes
{
    /// <summary>"★★★ 12 s   ★★ 18 s   Best 10.52 s" (the best only once the level is won).</summary>
    public static string Line(Localization texts, float time3Star, float time2Star, float bestTime) =>
        bestTime > 0f
            ? texts.Format("star times best", Seconds(time3Star), Seconds(time2Star), bestTime.ToString("F2", CultureInfo.InvariantCulture))
            : texts.Format("star times", Seconds(time3Star), Seconds(time2Star));

    /// <summary>"★★★12 ★★18", for a map button.</summary>
    public static string Short(Localization texts, float time3Star, float time2Star) =>
        texts.Format("star times short", Seconds(time3Star), Seconds(time2Star));

    /// <summary>A star time as level files give it: whole seconds as they are, else to the hundredth.</summary>
    public static string Seconds(float seconds) => seconds.ToString("0.##", CultureInfo.InvariantCulture);
}
