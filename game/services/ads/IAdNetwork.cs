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
