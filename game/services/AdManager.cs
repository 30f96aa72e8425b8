using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The game's side of advertising: a top banner, interstitials after some losses and rewarded
/// videos. Until the desktop house-ad network is in, requests are counted and logged and a
/// rewarded video hands its reward over at once.
/// </summary>
public sealed class AdManager : Component
{
    public enum BannerAdPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

    public delegate void AdRewardCallback();

    public static AdManager? instance;

    public bool testMode;
    public bool isEditorMode;
    public bool isInitialized;

    /// <summary>What was asked of the ads so far (the ride's pacing tests read these).</summary>
    public int bannerRequests;
    public int interstitialRequests;
    public int rewardedRequests;

    private AdRewardCallback? adRewardCallback;

    public static void ResetClassWideState() => instance = null;

    protected override void Awake() => ClaimInstance(ref instance);

    protected override void Start() => InitializeAdvertisement();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void InitializeAdvertisement()
    {
        if (isInitialized) return;
        isInitialized = true;
    }

    public static BannerAdPosition GetAdPosition(BannerAdPosition position) =>
        (int)position is >= 1 and <= 6 ? position : BannerAdPosition.Top;

    public void PlayBanner(Vector2 size, BannerAdPosition position)
    {
        InitializeAdvertisement();
        bannerRequests++;
        Debug.Log($"Ads: banner requested ({size.X}x{size.Y} at {GetAdPosition(position)}).");
    }

    public void ShowInterstitialAd()
    {
        interstitialRequests++;
        Debug.Log("Ads: interstitial requested.");
    }

    public void PlayInterstitialAd() => ShowInterstitialAd();

    public void PlayRewardedAd(AdRewardCallback callback)
    {
        rewardedRequests++;
        adRewardCallback = callback;
        // The reward reaches the requester on the main thread a moment later, as a real ad would.
        Invoke(nameof(earnedRewardNext), 0.1f);
    }

    public void earnedRewardNext()
    {
        var callback = adRewardCallback;
        adRewardCallback = null;
        callback?.Invoke();
    }
}
