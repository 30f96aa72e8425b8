namespace Tumbleroll;

public partial class ShopManager
{
    private const string ballSkinsType = nameof(Section.BALL_SKINS);
    private const string trailsType = nameof(Section.TRAILS);

    /// <summary>A skin button's one action: equips an owned skin, else buys it when the balance covers the price.</summary>
    public void buyBallSkin(string path, int price)
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        var g = Game;
        if (g == null) return;
        var entry = g.shop.ballSkins.Find(s => s.path == path);
        if (entry is { isUnlocked: true })
        {
            analyticsManager?.sendEquipItemEvent(ballSkinsType, path);
            g.ballSkin = entry.path;
            ProgressionManager.instance!.save();
            if (character != null && !character.IsDestroyed) character.updateSkins();
            updateUI();
            return;
        }
        if (entry == null) entry = AddMissing(g.shop.ballSkins, path);
        if (TryPay(ballSkinsType, path, price))
        {
            entry.isUnlocked = true;
            AfterPurchase(ballSkinsType, path);
        }
    }

    /// <summary>The same for trails; an equipped trail follows the ball from the next ride on.</summary>
    public void buyTrail(string path, int price)
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        var g = Game;
        if (g == null) return;
        var entry = g.shop.trails.Find(t => t.path == path);
        if (entry is { isUnlocked: true })
        {
            analyticsManager?.sendEquipItemEvent(trailsType, path);
            g.trail = entry.path;
            ProgressionManager.instance!.save();
            updateUI();
            return;
        }
        if (entry == null) entry = AddMissing(g.shop.trails, path);
        if (TryPay(trailsType, path, price))
        {
            entry.isUnlocked = true;
            AfterPurchase(trailsType, path);
        }
    }

    // The save lacks a catalogue item only when it changed behind the game's back (loading adds
    // them); adding it locked here keeps the item buyable rather than dead.
    private static ProgressionManager.BallSkinData AddMissing(List<ProgressionManager.BallSkinData> list, string path)
    {
        var entry = new ProgressionManager.BallSkinData { path = path, isUnlocked = false };
        list.Add(entry);
        return entry;
    }

    private static ProgressionManager.TrailData AddMissing(List<ProgressionManager.TrailData> list, string path)
    {
        var entry = new ProgressionManager.TrailData { path = path, isUnlocked = false };
        list.Add(entry);
        return entry;
    }

    /// <summary>Takes the price off the balance, or reports the shortfall and opens the coin shop.</summary>
    private bool TryPay(string type, string path, int price)
    {
        var g = Game!;
        analyticsManager?.sendTryToBuyItemEvent(type, path);
        if (g.totalCoins < price)
        {
            analyticsManager?.sendBuyItemFailEvent(type, path, g.totalCoins, price);
            rideGameManager?.clickOnCurrencyButton();
            return false;
        }
        // A free item (price 0 or less) never adds coins.
        g.totalCoins -= Math.Max(price, 0);
        return true;
    }

    private void AfterPurchase(string type, string path)
    {
        ProgressionManager.instance!.save();
        updateUI();
        analyticsManager?.sendBuyItemSuccessEvent(type, path);
    }
}
