using System.Collections;
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The game's side of advertising: the top banner, interstitials after some losses and rewarded
/// videos, shown through the ad network on the same object. One instance lives for the whole run.
/// </summary>
public sealed partial class AdManager : Component
{
    public enum BannerAdPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

    public delegate void AdRewardCallback();

    /// <summary>How long after the network reports an earned reward the requester gets it, in real seconds.</summary>
    public const float rewardHandOverDelay = 0.1f;

    // What one run keeps, held by its runtime: runtimes side by side each have their own.
    private sealed class RunState
    {
        public AdManager? instance;
    }

    private static RunState ThisRun => GameRuntime.Running.Service<RunState>();

    public static AdManager? instance { get => ThisRun.instance; set => ThisRun.instance = value; }

    public bool testMode;
    public bool isEditorMode;

    // Ad units: publisher account, a slash, the unit.
    public string bannerAdsIdTest = "0000000000/1001";
    public string interstitialAdsIdTest = "0000000000/1002";
    public string rewardedAdsIdTest = "0000000000/1003";
    public string bannerAdsId = "4820193756/2101";
    public string interstitialAdsId = "4820193756/2102";
    public string rewardedAdsId = "4820193756/2103";

    public IBannerAd? bannerView;
    public IInterstitialAd? interstitial;
    public IRewardedAd? rewarded;
    public bool isInitialized;

    private AdRewardCallback? adRewardCallback;

    // What the requester of the current video does when it closes unpaid (offers its button again).
    private Action? _notPaid;

    // The banner the ride asked for last, so switching ads back on brings it back.
    private (Vector2 Size, BannerAdPosition Position)? _lastBanner;

    private readonly Dictionary<AdPosition, (IBannerAd Ad, AdSize Size)> _banners = new();

    // Whether the current rewarded video has paid out; one closed without it is replaced.
    private bool _rewardEarned;

    /// <summary>The network the ads come from: the one on this object.</summary>
    public IAdNetwork? network;

    /// <summary>The pending reward receiver, if any.</summary>
    public AdRewardCallback? PendingReward => adRewardCallback;

    protected override void Awake()
    {
        if (!ClaimInstance(ref ThisRun.instance)) return;
        network ??= GetComponent<IAdNetwork>();
    }

    protected override void Start() => InitializeAdvertisement();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void InitializeAdvertisement()
    {
        if (isInitialized) return;
        isInitialized = true;
        setEnvironment();
        if (network == null)
        {
            Debug.LogError("AdManager: no ad network on its object; no ads will show.");
            return;
        }
        network.Initialize(static () => { });
        InitRewardedAd();
        InitInterstialAd();
    }

    public void setEnvironment()
    {
        if (!testMode) return;
        bannerAdsId = bannerAdsIdTest;
        interstitialAdsId = interstitialAdsIdTest;
        rewardedAdsId = rewardedAdsIdTest;
    }

    public static AdPosition GetAdPosition(BannerAdPosition position) =>
        (int)position is >= 1 and <= 6 ? (AdPosition)(int)position : AdPosition.Top;

    /// <summary>
    /// A size in screen pixels as density-independent units: each side divided by dpi / 160 and
    /// rounded, halves to even; a negative side (full width) passes through.
    /// </summary>
    public static AdSize BannerSize(Vector2 size, float dpi)
    {
        float scale = dpi / 160f;
        float w = size.X < 0f ? size.X : MathF.Round(size.X / scale, MidpointRounding.ToEven);
        float h = size.Y < 0f ? size.Y : MathF.Round(size.Y / scale, MidpointRounding.ToEven);
        return new AdSize((int)w, (int)h);
    }

    /// <summary>
    /// Loads and shows the banner at that position: the one already there when it has that size,
    /// else a new one in place of it.
    /// </summary>
    public void PlayBanner(Vector2 size, BannerAdPosition position)
    {
        _lastBanner = (size, position);
        InitializeAdvertisement();
        if (network == null) return;
        var at = GetAdPosition(position);
        var units = BannerSize(size, Input.Dpi);
        // Every ride scene asks for the top banner again; a new one each time would pile them up
        // over a session, so a position keeps one banner.
        if (_banners.TryGetValue(at, out var old) && old.Size != units)
        {
            old.Ad.Destroy();
            _banners.Remove(at);
        }
        if (!_banners.TryGetValue(at, out var banner))
        {
            banner = (network.CreateBanner(bannerAdsId, units, at), units);
            _banners[at] = banner;
        }
        bannerView = banner.Ad;
        bannerView.LoadAd(AdRequest.Empty());
        bannerView.Show();
    }

    public void ShowInterstitialAd()
    {
        if (interstitial == null || !interstitial.IsLoaded()) return;
        interstitial.Show();
        // The next one loads while this one is on screen.
        InitInterstialAd();
    }

    public void PlayInterstitialAd() => ShowInterstitialAd();

    /// <summary>
    /// Whether a rewarded video is ready or on its way (a request made while it loads is served
    /// when it has). Without one (ads switched off, a load that failed) a video button is hidden
    /// or says so, never a button that does nothing.
    /// </summary>
    public bool VideoAvailable => isEditorMode || (rewarded != null && !_videoFailed && network is not HouseAdNetwork { AdsOff: true });

    // The current video failed to load; it is not retried.
    private bool _videoFailed;

    /// <summary>Shows a rewarded video for <paramref name="callback"/>; <paramref name="notPaid"/> runs if it closes before its reward or cannot show.</summary>
    public void PlayRewardedAd(AdRewardCallback callback, Action? notPaid = null)
    {
        adRewardCallback = callback;
        _notPaid = notPaid;
        ShowRewardedAd();
        if (isEditorMode) adRewardCallback?.Invoke();
    }

    public void ShowRewardedAd()
    {
        if (rewarded != null && rewarded.IsLoaded() && adRewardCallback != null) rewarded.Show();
    }

    public void InitRewardedAd()
    {
        if (network == null) return;
        var ad = network.CreateRewarded(rewardedAdsId);
        rewarded = ad;
        _rewardEarned = false;
        _videoFailed = false;
        ad.OnAdLoaded += () => HandleRewardedAdLoaded(ad);
        ad.OnAdFailedToLoad += message =>
        {
            if (ad == rewarded) _videoFailed = true;
            HandleRewardedAdFailedToLoad(message);
        };
        ad.OnAdOpening += HandleRewardedAdOpening;
        ad.OnAdFailedToShow += message => HandleRewardedAdFailedToShow(ad, message);
        ad.OnUserEarnedReward += () => HandleUserEarnedReward(ad);
        ad.OnAdClosed += () => HandleRewardedAdClosed(ad);
        ad.LoadAd(AdRequest.Empty());
    }

    public void InitInterstialAd()
    {
        if (network == null) return;
        var ad = network.CreateInterstitial(interstitialAdsId);
        interstitial = ad;
        ad.OnAdLoaded += HandleOnAdLoaded;
        ad.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        ad.OnAdOpening += HandleOnAdOpened;
        ad.OnAdClosed += HandleOnAdClosed;
        ad.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        ad.LoadAd(AdRequest.Empty());
    }

    /// <summary>
    /// The player's ads switch: off takes the banners down and lets no new ad load, as --ads off
    /// does; on loads the videos and interstitials again and brings back the banner last asked for.
    /// </summary>
    public void switchAds(bool on)
    {
        if (!on)
        {
            foreach (var (ad, _) in _banners.Values) ad.Destroy();
            _banners.Clear();
            bannerView = null;
            return;
        }
        if (rewarded == null || _videoFailed) InitRewardedAd();
        if (interstitial == null || !interstitial.IsLoaded()) InitInterstialAd();
        if (_lastBanner is { } b && FindObjectOfType<RideGameManager>() != null) PlayBanner(b.Size, b.Position);
    }

    public void earnedRewardNext()
    {
        adRewardCallback?.Invoke();
        adRewardCallback = null;
        _notPaid = null;
        InitRewardedAd();
    }

    private IEnumerator HandOverReward()
    {
        // Real time: the shop's video button sits on the home menu, where game time stands still.
        yield return new WaitForSecondsRealtime(rewardHandOverDelay);
        earnedRewardNext();
    }
}
