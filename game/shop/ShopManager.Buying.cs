using Tumbleroll.Engine;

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
        AskToBuy(ballSkinsType, path, price, () => entry.isUnlocked = true);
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
        AskToBuy(trailsType, path, price, () => entry.isUnlocked = true);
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

    /// <summary>
    /// Nothing is spent on one press: the player sees the item, its price and the balance after,
    /// and confirms; too few coins says how many are missing and offers the coin shop.
    /// </summary>
    private void AskToBuy(string type, string path, int price, Action unlock)
    {
        var g = Game!;
        analyticsManager?.sendTryToBuyItemEvent(type, path);
        if (g.totalCoins < price)
        {
            analyticsManager?.sendBuyItemFailEvent(type, path, g.totalCoins, price);
            ShopDialog.Ask(Runtime, Text("not enough coins"), Text(path),
                Runtime.Localization.Format("coins missing", CoinAmount(price - g.totalCoins)),
                Text("get coins"), () => rideGameManager?.clickOnCurrencyButton(), Text("store cancel"));
            return;
        }
        // A free item (price 0 or less) never adds coins.
        int cost = Math.Max(price, 0);
        ShopDialog.Ask(Runtime, Text("confirm purchase"), Text(path),
            Runtime.Localization.Format("purchase price", CoinAmount(cost)) + "\n" + Runtime.Localization.Format("balance after", CoinAmount(g.totalCoins - cost)),
            Text("store buy"), () => Pay(type, path, cost, unlock), Text("store cancel"));
    }

    private void Pay(string type, string path, int cost, Action unlock)
    {
        var g = Game;
        // The balance is looked at again: the dialog may have stayed open while coins changed.
        if (g == null || g.totalCoins < cost) return;
        g.totalCoins -= cost;
        unlock();
        ProgressionManager.instance!.save();
        updateUI();
        analyticsManager?.sendBuyItemSuccessEvent(type, path);
    }

    /// <summary>A number of coins as this language groups its digits ("1,500", "1 500").</summary>
    public string CoinAmount(int coins) => CoinAmount(Runtime.Localization, coins);

    public static string CoinAmount(Localization texts, int coins)
    {
        var format = (System.Globalization.NumberFormatInfo)System.Globalization.CultureInfo.InvariantCulture.NumberFormat.Clone();
        format.NumberGroupSeparator = texts.Get("digit group separator");
        return coins.ToString("#,0", format);
    }
}
