using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>One interstitial or rewarded video of the house network: loads, then shows once.</summary>
internal sealed class HouseFullScreenAd(HouseAdNetwork network, bool video) : IInterstitialAd, IRewardedAd
{
    private enum State { New, Loading, Loaded, FailedToLoad, Shown }

    private State _state;
    private HousePromo.Promo? _promo;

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
        // What the ad promotes is chosen with the request, so the frame the load completes in
        // only reports it.
        var promo = network.AdsOff ? null : network.Promos.Next();
        network.After(network.loadSeconds, () =>
        {
            if (network.AdsOff)
            {
                _state = State.FailedToLoad;
                OnAdFailedToLoad?.Invoke(HouseAdNetwork.noFillMessage);
                return;
            }
            _promo = promo ?? network.Promos.Next();
            _state = State.Loaded;
            OnAdLoaded?.Invoke();
        });
    }

    public bool IsLoaded() => _state == State.Loaded;

    public void Show()
    {
        if (_state != State.Loaded)
        {
            if (video) OnAdFailedToShow?.Invoke("The video is not loaded");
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
        overlay.Open(_promo!, video ? network.videoSeconds : network.closeButtonDelay, video,
            earned: () => OnUserEarnedReward?.Invoke(), closed: () => OnAdClosed?.Invoke());
        OnAdOpening?.Invoke();
    }
}
