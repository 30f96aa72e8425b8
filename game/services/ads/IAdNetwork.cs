namespace Tumbleroll;

/// <summary>
/// The advertising network as the game sees it. Every notification arrives on the main thread,
/// during a frame.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Starts the network once; <paramref name="completed"/> runs when it is ready.</summary>
    void Initialize(Action completed);

    /// <summary>A banner of <paramref name="size"/> density-independent units at an edge or corner of the screen.</summary>
    IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);

    IRewardedAd CreateRewarded(string adUnitId);
}

/// <summary>Where a banner sits; the numbers are the network's own.</summary>
public enum AdPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>A banner size in density-independent units; a width of <see cref="FullWidth"/> spans the screen.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public const int FullWidth = -1;
}

/// <summary>What an ad is asked for with: no targeting, no extras.</summary>
public sealed class AdRequest
{
    public static AdRequest Empty() => new();
}

public interface IBannerAd
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>A full-screen ad; once shown it no longer counts as loaded.</summary>
public interface IInterstitialAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;

    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

/// <summary>A rewarded video; once shown it no longer counts as loaded.</summary>
public interface IRewardedAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action<string>? OnAdFailedToShow;
    event Action? OnUserEarnedReward;
    event Action? OnAdClosed;

    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}
