/*
 * Runs the chest row from layout to prize. initLoots builds the row and resets the counters; a
 * pressed chest then calls back into revealItem, which spends a try, has LootPrizes turn the count
 * of opened chests into a prize, and credits and saves it through ProgressionManager. An item
 * prize continues after its rise animation with a dialog that can equip it. The ride screen's
 * callback must be handed to initLoots first, since later changes to the tries are reported
 * through it.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The row of chests after a won ride: lays them out, counts the tries, decides every prize and
/// credits it to the saved game at once, and tells the ride screen after every change.
/// </summary>
public sealed class LootManager : Component
{
    public delegate void UpdateCallback();

    public GameObject? lootContainer;
    public Template? lootTemplate;
    public int triesLeft;

    private List<GameObject> items = new();
    /// <summary>
    /// Tied to triesPerPack: LootPrizes gives the item from chest 3 * 3 = 9 on, so a row of 12
    /// would hold items in chests 9 to 12.
    /// </summary>
    private int maxItem = 9;
    private int triesPerPack = 3;
    private int totalUnlockedItem;
    private UpdateCallback? updateCallback;

    /// <summary>Chests opened since the row was laid out.</summary>
    public int TotalUnlocked => totalUnlockedItem;

    public IReadOnlyList<GameObject> Items => items;

    public void initLoots(UpdateCallback updateCallback)
    {
        this.updateCallback = updateCallback;
        totalUnlockedItem = 0;
        triesLeft = triesPerPack;
        // A second row would sit on top of the first one.
        foreach (var old in items) Destroy(old);
        items = new List<GameObject>();
        // The counters are already reset here, but with no row every index fails the range check
        // in revealItem and no try is spent.
        if (lootTemplate == null || lootContainer == null) return;
        for (int number = 0; number < maxItem; number++)
        {
            var chest = Instantiate(lootTemplate, lootContainer.Transform);
            chest.Transform.LocalPosition = Vector3.Zero;
            chest.Transform.LocalRotation = Quaternion.Identity;
            chest.Name = "Chest" + (number + 1);
            items.Add(chest);
            // The number is the chest's index in items, which the chest passes back to revealItem
            // when pressed; the object name counts from one, so index 0 is "Chest1".
            chest.GetComponent<LootItem>()?.init(this, number);
        }
    }

    public void revealItem(int item)
    {
        if (triesLeft <= 0) return;
        // A chest already open (or one that is not in this row) is not a try.
        if (item < 0 || item >= items.Count || items[item].GetComponent<LootItem>() is not { } chest || chest.IsOpen) return;
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        triesLeft -= 1;
        // Must come before the draw, because LootPrizes counts the chest being opened: chests 1 to
        // 3 give 5 to 15 coins, 4 to 6 give 10 to 20.
        totalUnlockedItem += 1;
        var progression = ProgressionManager.instance;
        int prize = getUnlockedItem();
        if (prize >= 1)
        {
            chest.unlockCurrency(prize);
            progression?.addCoins(prize);
        }
        else
        {
            // Drawn once and reused, since a second draw could show a different item from the one
            // unlocked.
            var path = getUnlockedItemPath();
            progression?.unlockItemFromFullPath(path);
            chest.unlockItem(path, () => OfferToEquip(path));
        }
        progression?.save();
        callUpdateCallback();
    }

    /// <summary>The item won: its name, and an Equip that puts it on the ball at once.</summary>
    private void OfferToEquip(string fullPath)
    {
        var p = ProgressionManager.instance;
        // The prize rises before this runs, so the row may be gone by now; the item stays unlocked
        // and only the offer is dropped.
        if (p == null || IsDestroyed) return;
        var skin = p.gameData.shop.ballSkins.Find(s => p.getBallSkinFullPath(s.path) == fullPath);
        var trail = skin == null ? p.gameData.shop.trails.Find(t => p.getTrailImageFullPath(t.path) == fullPath) : null;
        string? key = skin?.path ?? trail?.path;
        if (key == null) return;
        var texts = Runtime.Localization;
        ShopDialog.Ask(Runtime, texts.Get("item won"), texts.Get(key), texts.Get(skin != null ? "item won skin" : "item won trail"),
            texts.Get("equip"), () => Equip(p, key, skin != null), texts.Get("later"));
    }

    private void Equip(ProgressionManager p, string key, bool isSkin)
    {
        var analytics = FindObjectOfType<AnalyticsManager>();
        if (isSkin)
        {
            p.gameData.ballSkin = key;
            analytics?.sendEquipItemEvent(nameof(ShopManager.Section.BALL_SKINS), key);
        }
        else
        {
            p.gameData.trail = key;
            analytics?.sendEquipItemEvent(nameof(ShopManager.Section.TRAILS), key);
        }
        p.save();
        if (isSkin && FindObjectOfType<Character>() is { IsDestroyed: false } ball) ball.updateSkins();
        FindObjectOfType<ShopManager>()?.updateUI();
    }

    public bool canUnlockMoreItem() => totalUnlockedItem < maxItem;

    public void unlockMoreItem()
    {
        // Adds to what is left, so one unused try becomes four.
        triesLeft += triesPerPack;
        callUpdateCallback();
    }

    public void callUpdateCallback() => updateCallback?.Invoke();

    public int getUnlockedItem()
    {
        var p = ProgressionManager.instance;
        bool anyLocked = p != null && (p.getLockedBalls().Count > 0 || p.getLockedTrails().Count > 0);
        return LootPrizes.For(totalUnlockedItem, triesPerPack, GameRandom.Range(0, 3), anyLocked);
    }

    /// <summary>
    /// Needs at least one locked ball or trail, which getUnlockedItem ensures before it returns an
    /// item. Both lists share one index range: with 2 balls and 3 trails, index 3 is trails[1].
    /// </summary>
    public string getUnlockedItemPath()
    {
        var p = ProgressionManager.instance!;
        var balls = p.getLockedBalls();
        var trails = p.getLockedTrails();
        int i = GameRandom.Range(0, balls.Count + trails.Count);
        return i < balls.Count ? p.getBallSkinFullPath(balls[i].path) : p.getTrailImageFullPath(trails[i - balls.Count].path);
    }
}
