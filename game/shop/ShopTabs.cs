using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The tab row of a shop panel: the tab of the panel's own section looks active, and the other
/// two open their panels through the ride screen, as the home menu's buttons do.
/// </summary>
public sealed class ShopTabs : Component
{
    public ShopManager.Section section = ShopManager.Section.COINS;
    public Tab? coinsTab;
    public Tab? ballSkinsTab;
    public Tab? trailsTab;

    protected override void Start()
    {
        var ride = FindObjectOfType<RideGameManager>();
        Wire(coinsTab, ShopManager.Section.COINS, () => ride?.clickOnCurrencyButton());
        Wire(ballSkinsTab, ShopManager.Section.BALL_SKINS, () => ride?.clickOnBallSkinsButton());
        Wire(trailsTab, ShopManager.Section.TRAILS, () => ride?.clickOnTrailsButton());
    }

    private void Wire(Tab? tab, ShopManager.Section of, Action open)
    {
        if (tab == null) return;
        if (of == section) tab.activate();
        else
        {
            tab.deactivate();
            tab.registerActivation(open);
        }
    }
}
