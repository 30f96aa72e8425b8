namespace Tumbleroll;

/// <summary>A banner strip of the house network at an edge or corner of the window.</summary>
internal sealed class HouseBanner(HouseAdNetwork network, AdSize size, AdPosition position) : IBannerAd
{
    private HouseAdBanner? _view;
    private bool _loading, _visible = true, _destroyed;

    public void LoadAd(AdRequest request)
    {
        if (_loading || _view != null || _destroyed) return;
        _loading = true;
        network.After(network.loadSeconds, () =>
        {
            _loading = false;
            // A banner with nothing to show stays empty, as with any network.
            if (_destroyed || network.AdsOff) return;
            var go = network.Open(network.bannerTemplate);
            _view = go?.GetComponent<HouseAdBanner>();
            if (_view == null) return;
            go!.SetActive(_visible);
            if (_visible) Refill();
        });
    }

    public void Show()
    {
        _visible = true;
        _view?.GameObject.SetActive(true);
        Refill();
    }

    // What a banner promotes is chosen each time it shows; with nothing left to promote it stays away.
    private void Refill()
    {
        if (_view == null) return;
        var promo = network.Promos.NextItem();
        if (promo == null) _view.GameObject.SetActive(false);
        else _view.Place(size, position, promo, network.Promos);
    }

    public void Hide()
    {
        _visible = false;
        _view?.GameObject.SetActive(false);
    }

    public void Destroy()
    {
        _destroyed = true;
        if (_view != null) network.Runtime.Destroy(_view.GameObject);
        _view = null;
    }
}
