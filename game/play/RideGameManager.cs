using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The controller of one ride: menu, countdown, race, pre-win, win or loss. The flow, the
/// world rotation and the panels live in partial files of their own.
/// </summary>
public partial class RideGameManager : Component
{
    public const string gameScene = "Game";
    public const string endGameScene = "EndGame";

    public Character? character;
    public Countdown? countdown;
    public CameraInGame? cameraInGame;
    public MapManager? mapManager;
    public LevelManager? levelManager;
    public Timer? timer;
    public AnalyticsManager? analyticsManager;
    public AdManager? adManager;

    /// <summary>What the end arrow points at: the end tile, or the boss in a boss level.</summary>
    public GameObject? end;

    public bool endGame;
    public bool rideStarted;

    private static SoundManager? Sounds => SoundManager.instance;

    private static void PlaySound(SoundManager.Sound sound) => Sounds?.playSound(sound);

    private static void Show(GameObject? panel, bool shown) => panel?.SetActive(shown);

    private string Text(string key) => Runtime.Localization.Get(key);
}
