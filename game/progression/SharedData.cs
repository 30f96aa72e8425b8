namespace Tumbleroll;

/// <summary>
/// Values that live for the whole run and pass between scenes: which level the ride scene
/// loads, how many levels there are, the interstitial pacing and the language of a new game.
/// They start from the same values at every launch and are never saved.
/// </summary>
public static class SharedData
{
    public static int selectedWorld = 1;
    public static int selectedLevel = 0;
    public static int maxLevel = 20;
    public static int looseTimeToDisplayAd = 2;
    public static int displayAdIn = 1;
    public static string defaultLanguage = "en";

    /// <summary>Set by a retry: the next ride scene skips its home menu and starts at the countdown.</summary>
    public static bool retryLevel = false;

    /// <summary>A replay the next ride scene plays instead of the player (it starts at the countdown).</summary>
    public static Replay? replayToPlay = null;
    /// <summary>Another player's ride (a board's, a pasted line's) whose ghost the next ride scene races on its level.</summary>
    public static Replay? ghostToRace = null;
    /// <summary>A house ad clicked in another scene: the ride scene's home menu opens on what it promotes.</summary>
    public static HousePromo.Promo? pendingPromotion;

    /// <summary>A custom level the ride scene plays in place of the world's level (from the map or the editor).</summary>
    public static CustomRide? customLevel = null;

    /// <summary>The next ride scene opens on the level map (coming back from the level editor).</summary>
    public static bool openMapOnStart = false;

    /// <summary>Back to the launch values (a new run, or between tests).</summary>
    public static void Reset()
    {
        selectedWorld = 1;
        selectedLevel = 0;
        maxLevel = 20;
        looseTimeToDisplayAd = 2;
        displayAdIn = 1;
        defaultLanguage = "en";
        retryLevel = false;
        replayToPlay = null;
        ghostToRace = null;
        pendingPromotion = null;
        customLevel = null;
        openMapOnStart = false;
        LevelEditor.session = null;
    }

    /// <summary>Counts one lost ride; true when an interstitial ad is due now.</summary>
    public static bool countLostRideForAd()
    {
        displayAdIn -= 1;
        if (displayAdIn > 0) return false;
        displayAdIn = looseTimeToDisplayAd;
        return true;
    }
}
