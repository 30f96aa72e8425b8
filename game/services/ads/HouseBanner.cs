namespace Tumbleroll;

/// <summary>A banner strip of the house network at an edge or corner of the window.</summary>
internal sealed class HouseBanner(HouseAdNetwork network, AdSize size, AdPosition position) : IBannerAd
{
    private HouseAdBanner? _view;
    private bool _loading, _visible = true, _destroyed;

    private bool _loaded;

    public void LoadAd(AdRequest request)
    {
        if (_loading || _loaded || _destroyed) return;
        _loading = true;
        // The strip is built, started and laid out at once, out of sight (the request comes while
        // a scene starts), so the frame the load completes in only switches it on.
        if (!network.AdsOff) Prepare();
        network.After(network.loadSeconds, () =>
        {
            _loading = false;
            // A banner with nothing to show stays empty, as with any network.
            if (_destroyed || network.AdsOff)
            {
                DropView();
                return;
            }
            if (_view == null) Prepare();
            if (_view == null) return;
            _loaded = true;
            _view.Shown = true;
            _view.GameObject.SetActive(_visible);
        });
    }

    private void Prepare()
    {
        var go = network.Open(network.bannerTemplate);
        if (go == null) return;
        _view = go.GetComponent<HouseAdBanner>();
        if (_view == null)
        {
            network.Runtime.Destroy(go);
            return;
        }
        _view.Shown = false;
        if (network.Promos.NextItem() is { } promo) _view.Place(size, position, promo, network.Promos);
        else DropView();
    }

    public void Show()
    {
        _visible = true;
        if (!_loaded || _view == null) return;
        _view.GameObject.SetActive(true);
        Refill();
    }

    // What a banner promotes is chosen each time it shows (every ride scene shows it again);
    // with nothing left to promote it stays away.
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
        DropView();
    }

    private void DropView()
    {
        if (_view != null) network.Runtime.Destroy(_view.GameObject);
        _view = null;
    }
}
