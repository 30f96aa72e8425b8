using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Values that live for the whole run and pass between scenes: which level the ride scene
/// loads, how many levels there are, the interstitial pacing and the language of a new game.
/// They start from the same values at every launch and are never saved.
/// </summary>
public static class SharedData
{
    // What one run keeps, held by its runtime: runtimes side by side each have their own.
    private sealed class RunState
    {
        public int selectedWorld = 1;
        public int selectedLevel = 0;
        public int maxLevel = launchMaxLevel;
        public int looseTimeToDisplayAd = 2;
        public int displayAdIn = 1;
        public string defaultLanguage = "en";
        public bool retryLevel = false;
        public Replay? replayToPlay = null;
        public Replay? ghostToRace = null;
        public HousePromo.Promo? pendingPromotion;
        public CustomRide? customLevel = null;
        public bool openMapOnStart = false;
    }

    private static RunState ThisRun => GameRuntime.Running.Service<RunState>();

    public static int selectedWorld { get => ThisRun.selectedWorld; set => ThisRun.selectedWorld = value; }
    public static int selectedLevel { get => ThisRun.selectedLevel; set => ThisRun.selectedLevel = value; }
    /// <summary>How many levels the world has; outside a running game (the level checker, the report) the launch value.</summary>
    public static int maxLevel { get => GameRuntime.Current?.Service<RunState>().maxLevel ?? launchMaxLevel; set => ThisRun.maxLevel = value; }

    public const int launchMaxLevel = 20;
    public static int looseTimeToDisplayAd { get => ThisRun.looseTimeToDisplayAd; set => ThisRun.looseTimeToDisplayAd = value; }
    public static int displayAdIn { get => ThisRun.displayAdIn; set => ThisRun.displayAdIn = value; }
    public static string defaultLanguage { get => ThisRun.defaultLanguage; set => ThisRun.defaultLanguage = value; }

    /// <summary>Set by a retry: the next ride scene skips its home menu and starts at the countdown.</summary>
    public static bool retryLevel { get => ThisRun.retryLevel; set => ThisRun.retryLevel = value; }

    /// <summary>A replay the next ride scene plays instead of the player (it starts at the countdown).</summary>
    public static Replay? replayToPlay { get => ThisRun.replayToPlay; set => ThisRun.replayToPlay = value; }
    /// <summary>Another player's ride (a board's, a pasted line's) whose ghost the next ride scene races on its level.</summary>
    public static Replay? ghostToRace { get => ThisRun.ghostToRace; set => ThisRun.ghostToRace = value; }
    /// <summary>A house ad clicked in another scene: the ride scene's home menu opens on what it promotes.</summary>
    public static HousePromo.Promo? pendingPromotion { get => ThisRun.pendingPromotion; set => ThisRun.pendingPromotion = value; }

    /// <summary>A custom level the ride scene plays in place of the world's level (from the map or the editor).</summary>
    public static CustomRide? customLevel { get => ThisRun.customLevel; set => ThisRun.customLevel = value; }

    /// <summary>The next ride scene opens on the level map (coming back from the level editor).</summary>
    public static bool openMapOnStart { get => ThisRun.openMapOnStart; set => ThisRun.openMapOnStart = value; }

    /// <summary>Back to the launch values (a new run, or between tests).</summary>
    public static void Reset()
    {
        selectedWorld = 1;
        selectedLevel = 0;
        maxLevel = launchMaxLevel;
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
