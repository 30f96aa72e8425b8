/*
 * Opens an overlay over the home menu's coin shop in a running ride scene and checks who gets the
 * back key. The one scenario runs twice, for the store's purchase confirmation and for a rewarded
 * ad. The first Escape must remove just the overlay, the second must close the coin shop. The log
 * capture lives as long as the scene, because the way an overlay ended is read from its log line.
 */
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Services;

/// <summary>The store's confirmation and the full-window ads over the home menu's coin shop: the back key is theirs.</summary>
public sealed class OverlayKeysTests : IDisposable
{
    private readonly RideScene _s = new();
    private readonly LogCapture _log = new();

    public OverlayKeysTests() => _s.Start();

    public void Dispose()
    {
        _log.Dispose();
        _s.Dispose();
    }

    public static TheoryData<string> Overlays => ["store", "video"];

    [Theory]
    [MemberData(nameof(Overlays))]
    public void Escape_closes_the_overlay_and_leaves_the_coin_shop_behind_it_open(string overlay)
    {
        const string shop = "Canvas/HardCurrencyMenu";
        var store = _s.Runtime.FindObjectOfType<InAppPurchaseManager>()!;
        var pack = ShopManager.loadConfigFile().hardCurrencies[0].productKey;
        store.InitializeConsumables([new(pack, () => { })], _ => { });
        _s.Host.RunFor(0.5f);
        _s.Ride.clickOnCurrencyButton();
        _s.Host.Step();
        // Raised by the ad's reward callback alone, so it shows that an ad closed early pays
        // nothing.
        int paid = 0;
        if (overlay == "store") store.BuyProductID(pack);
        else _s.Ads.PlayRewardedAd(() => paid++);
        _s.Host.Step();
        Assert.NotNull(UIEventSystem.For(_s.Runtime).TopModal);

        _s.Tap(Key.Escape);
        Assert.Null(UIEventSystem.For(_s.Runtime).TopModal);
        Assert.True(_s.Shown(shop));
        if (overlay == "store") Assert.Contains(_log.Lines, l => l.Text.EndsWith("PurchaseFailureReason: UserCancelled"));
        else Assert.Contains(_log.Lines, l => l.Text == "HandleRewardedAdClosed event received");
        Assert.Equal(0, paid);

        // With the overlay gone, the back key is the home menu's again.
        _s.Tap(Key.Escape);
        Assert.False(_s.Shown(shop));
    }
}
