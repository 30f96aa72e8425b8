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
            _view.Place(size, position, network.Promos.NextItem(), network.Promos);
            go!.SetActive(_visible);
        });
    }

    public void Show()
    {
        _visible = true;
        _view?.GameObject.SetActive(true);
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
