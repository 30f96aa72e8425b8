using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Our own ad network for the desktop: it promotes the game's own content (a skin, a trail, the
/// next level) with the game's own art. Banners are strips drawn above the world and below the
/// panels; interstitials and rewarded videos are full-window overlays. Everything runs on real
/// time, so ads also work on the home menu, where game time stands still.
/// </summary>
public sealed class HouseAdNetwork : Component, IAdNetwork
{
    /// <summary>A preference that, when not 0, makes every ad fail to load, as a player without ads sees it.</summary>
    public const string adsOffPreference = "adsOff";

    public const string noFillMessage = "No fill: ads are switched off";

    /// <summary>Set from the command line (--ads off) before the game starts; kept for the run.</summary>
    public static bool switchedOff { get => GameLaunch.Current.adsOff; set => GameLaunch.Current.adsOff = value; }

    public Template? bannerTemplate;

    /// <summary>The overlay of interstitials and rewarded videos alike.</summary>
    public Template? fullScreenTemplate;

    /// <summary>Real seconds an ad takes to load.</summary>
    public float loadSeconds = 0.3f;

    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public float closeButtonDelay = 3f;

    /// <summary>Real seconds a rewarded video runs.</summary>
    public float videoSeconds = 5f;

    private readonly RealTimeQueue _queue = new();
    private HousePromo? _promos;

    public bool IsInitialized { get; private set; }

    /// <summary>Whether ads are switched off, by the command line or the player's preference.</summary>
    public bool AdsOff => switchedOff || Runtime.Preferences.GetInt(adsOffPreference) != 0;

    /// <summary>Which promotion the next ad shows.</summary>
    public HousePromo Promos => _promos ??= new HousePromo(Runtime);

    public void Initialize(Action completed) => After(0f, () =>
    {
        IsInitialized = true;
        completed();
    });

    public IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position) => new HouseBanner(this, size, position);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseFullScreenAd(this, video: false);

    public IRewardedAd CreateRewarded(string adUnitId) => new HouseFullScreenAd(this, video: true);

    /// <summary>Runs <paramref name="action"/> on the main thread after that many real seconds.</summary>
    internal void After(float seconds, Action action) => _queue.After(seconds, action);

    /// <summary>A copy of a template that stays across scene loads, or null when the template is missing.</summary>
    internal GameObject? Open(Template? template)
    {
        if (template == null) return null;
        var go = Instantiate(template);
        DontDestroyOnLoad(go);
        return go;
    }

    protected override void Update() => _queue.Step(Time.UnscaledDeltaTime);
}
