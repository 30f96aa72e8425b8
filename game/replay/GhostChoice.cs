using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Which ghost rides beside the ball, as the player left it (the preference "ghost"): the best
/// run of the level, the ghost of the next star they lack (falling back to the best run once they
/// have all three), or none.
/// </summary>
public static class GhostChoice
{
    public const string KEY_GHOST = "ghost";
    public const string Best = "best";
    public const string Star = "star";
    public const string Off = "off";

    public static string Of(GameRuntime runtime) => runtime.Preferences.GetString(KEY_GHOST, Best) switch
    {
        Star => Star,
        Off => Off,
        _ => Best,
    };

    public static void Set(GameRuntime runtime, string choice) => runtime.Preferences.SetString(KEY_GHOST, choice);

    /// <summary>The next star a player with <paramref name="stars"/> lacks, or 0 with all three.</summary>
    public static int NextStar(int stars) => stars >= 3 ? 0 : Math.Max(1, stars + 1);

    /// <summary>The time a star asks for: three stars the 3-star time, one star the limit.</summary>
    public static float StarTime(LevelManager.LevelSerializer level, int star) => star switch
    {
        3 => level.time3Star,
        2 => level.time2Star,
        _ => level.time1Star,
    };
}
