using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>One interstitial or rewarded video of the house network: loads, then shows once.</summary>
internal sealed class HouseFullScreenAd(HouseAdNetwork network, bool video) : IInterstitialAd, IRewardedAd
{
    private enum State { New, Loading, Loaded, FailedToLoad, Shown }

    private State _state;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<string>? OnAdFailedToShow;
    public event Action? OnUserEarnedReward;
    public event Action? OnAdClosed;

    // The house ads never take the player out of the game.
    public event Action? OnAdLeavingApplication { add { } remove { } }

    public void LoadAd(AdRequest request)
    {
        if (_state is State.Loading or State.Loaded or State.Shown) return;
        _state = State.Loading;
        network.After(network.loadSeconds, () =>
        {
            if (network.AdsOff)
            {
                _state = State.FailedToLoad;
                OnAdFailedToLoad?.Invoke(HouseAdNetwork.noFillMessage);
                return;
            }
            _state = State.Loaded;
            OnAdLoaded?.Invoke();
        });
    }

    // Ads switched off meanwhile leave a loaded ad unshown.
    public bool IsLoaded() => _state == State.Loaded && !network.AdsOff;

    public void Show()
    {
        if (!IsLoaded())
        {
            if (video) OnAdFailedToShow?.Invoke("The video is not loaded");
            return;
        }
        // Chosen now, not at load: the player may have bought the item or won the level meanwhile.
        var promo = network.Promos.Next();
        if (promo == null)
        {
            if (video) OnAdFailedToShow?.Invoke("Nothing left to promote");
            return;
        }
        _state = State.Shown;
        var go = network.Open(network.fullScreenTemplate);
        var overlay = go?.GetComponent<HouseAdOverlay>();
        if (overlay == null)
        {
            if (go != null) network.Runtime.Destroy(go);
            Debug.LogError("House ads: the full-window ad template is missing or has no HouseAdOverlay.");
            if (video) OnAdFailedToShow?.Invoke("The ad could not be drawn");
            return;
        }
        overlay.Open(promo, video ? network.videoSeconds : network.closeButtonDelay, video,
            earned: () => OnUserEarnedReward?.Invoke(), closed: () => OnAdClosed?.Invoke());
        OnAdOpening?.Invoke();
    }
}
