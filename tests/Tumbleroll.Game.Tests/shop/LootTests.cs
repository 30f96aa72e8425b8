/*
 * Drives the loot panel as a player would: win a ride, press the gift button, sit through the ad,
 * then open chests. OpenLootPanel does that whole path and checks each stage, and the panel tests
 * build on it. Prizes are checked both directly, through LootPrizes.For, and on screen together
 * with the saved game. Tests about items first edit the lock flags of the loaded game, so that the
 * possible draws are known.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Shop;

/// <summary>The loot chests after a won ride: the gift button, tries, prizes, the ninth chest's item, leaving the panel.</summary>
public sealed class LootTests : IDisposable
{
    private const string Side = "Canvas/Loot/Side/";

    private readonly ShopScene _s = new();

    public void Dispose() => _s.Dispose();

    private LootManager Loot => _s.S.Find("Canvas/Loot").GetComponent<LootManager>()!;

    /// <summary>
    /// The coin rows fit tiers of three chests, paying 5, 10 or 15, then 10, 15 or 20, then 15, 20
    /// or 25 for draws 0 to 2. The sixth chest with draw 2 gives 20. The ninth stands apart: with
    /// draw 1 it pays 25, not 20, once nothing is locked.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true, 5)]
    [InlineData(3, 2, true, 15)]
    [InlineData(4, 0, true, 10)]
    [InlineData(6, 2, true, 20)]
    [InlineData(7, 0, true, 15)]
    [InlineData(8, 2, true, 25)]
    [InlineData(9, 1, true, LootPrizes.Item)]
    [InlineData(9, 1, false, 25)]
    public void Each_pack_of_tries_opens_a_richer_tier_and_the_ninth_chest_holds_a_locked_item(int opened, int draw, bool anyLocked, int prize) =>
        Assert.Equal(prize, LootPrizes.For(opened, 3, draw, anyLocked));

    /// <summary>Wins the ride at once and opens the chests through the gift button and a watched video.</summary>
    private void OpenLootPanel()
    {
        _s.Start();
        _s.S.StartRace();
        _s.S.Ride.preWin();
        _s.S.Ride.win();
        _s.S.Host.RunFor(1.2f);
        Assert.True(_s.S.Shown("Canvas/WonUI/Panel/Bonus"));
        _s.Press("Canvas/WonUI/Panel/Bonus");
        Assert.False(_s.S.Find("Canvas/WonUI/Panel/Bonus").ActiveSelf);
        Assert.False(_s.S.Shown("Canvas/Loot"));
        // The gift button only starts the ad. The panel stays hidden until the ad has run and its
        // close button is pressed.
        _s.S.Host.RunFor(5.5f);
        Assert.True(_s.S.Host.Press("AdClose"));
        _s.S.Host.Step();
        Assert.True(_s.S.Shown("Canvas/Loot"));
        Assert.False(_s.S.Shown("Canvas/WonUI"));
    }

    private void Open(int chest) => _s.Press($"Canvas/Loot/Chests/Chest{chest}");

    /// <summary>
    /// Reads the side column as one value, so a test states in a single comparison what is shown
    /// and what is hidden. Tries is null while the counter is hidden.
    /// </summary>
    private (bool More, bool GiveUp, bool Continue, string? Tries) Buttons() =>
        (_s.S.Shown(Side + "MoreTries"), _s.S.Shown(Side + "GiveUp"), _s.S.Shown(Side + "Continue"), _s.S.Shown(Side + "TriesLeft") ? _s.S.Text(Side + "TriesLeft") : null);

    [Fact]
    public void Three_tries_pay_small_prizes_saved_at_once_then_a_video_gives_three_more()
    {
        OpenLootPanel();
        Assert.Equal(9, Loot.Items.Count);
        Assert.Equal((false, true, false, "Tries left: 3"), Buttons());
        int coins = _s.Saved.totalCoins;
        // Chest 9 is opened first on purpose: the prize depends on how many chests have been
        // opened, not on which one, so it still pays 5, 10 or 15 here.
        foreach (int chest in new[] { 9, 2, 5 })
        {
            Open(chest);
            var item = _s.S.Find($"Canvas/Loot/Chests/Chest{chest}").GetComponent<LootItem>()!;
            int prize = int.Parse(item.currencyText!.text.TrimStart('+'));
            Assert.Contains(prize, new[] { 5, 10, 15 });
            Assert.True(item.currencyContainer!.ActiveSelf);
            Assert.False(item.button!.interactable);
            coins += prize;
            // Compared after each chest, so coins must reach the save at once and not when the
            // panel is left.
            Assert.Equal(coins, _s.Saved.totalCoins);
        }
        Assert.Equal((true, true, false, null), Buttons());

        // No tries left: a press changes nothing and plays nothing.
        var click = SoundManager.instance!.SourceOf(SoundManager.Sound.Click)!;
        // Opening the chests may have left the click sounding, so it is stopped first; otherwise
        // the check below could catch an old click.
        click.Stop();
        Loot.revealItem(0);
        Assert.False(click.IsPlaying);
        Assert.Equal((3, coins), (Loot.TotalUnlocked, _s.Saved.totalCoins));

        _s.Press(Side + "MoreTries");
        _s.S.Host.RunFor(5.5f);
        Assert.Equal((false, true, false, "Tries left: 3"), Buttons());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ninth_chest_unlocks_the_last_locked_item_and_shows_it_or_pays_25_coins_once_nothing_is_locked(bool oneTrailLocked)
    {
        OpenLootPanel();
        foreach (var s in _s.Game.shop.ballSkins) s.isUnlocked = true;
        // At most one item is left locked, which makes the ninth chest's random draw predictable.
        foreach (var t in _s.Game.shop.trails) t.isUnlocked = !oneTrailLocked || t.path != "trail_flame";
        for (int chest = 1; chest <= 9; chest++)
        {
            // Tries come in threes, so this runs before chests 4 and 7. It grants them directly,
            // without a video.
            if (Loot.triesLeft == 0) Loot.unlockMoreItem();
            Open(chest);
        }
        var ninth = _s.S.Find("Canvas/Loot/Chests/Chest9").GetComponent<LootItem>()!;
        if (oneTrailLocked)
        {
            Assert.Equal("Data/Trails/trail_flame_image", ninth.image!.sprite!.Path);
            Assert.True(_s.Saved.shop.trails.Single(t => t.path == "trail_flame").isUnlocked);
            // Once it has risen out of the chest, the item is named and can go on the ball at once.
            _s.S.Host.RunFor(0.6f);
            Assert.Equal(("New item!", "Flames", "A new trail is yours."), _s.Dialog);
            Assert.True(_s.S.Host.Press("Confirm"));
            _s.S.Host.Step();
            Assert.Equal("trail_flame", _s.Saved.trail);
        }
        else Assert.Equal("+25", ninth.currencyText!.text);
        // Every chest is open: only the way on is left.
        Assert.Equal((false, false, true, null), Buttons());
    }

    [Theory]
    [InlineData("ball_gold", "trail_flame")]
    [InlineData("trail_comet", "trail_flame")]
    [InlineData("ball_sunny", "ball_lava", "ball_gold")]
    public void The_item_chest_draws_every_locked_item_the_last_one_included(params string[] locked)
    {
        _s.Start();
        foreach (var s in _s.Game.shop.ballSkins) s.isUnlocked = !locked.Contains(s.path);
        foreach (var t in _s.Game.shop.trails) t.isUnlocked = !locked.Contains(t.path);
        var p = _s.S.Progress;
        // A skin is drawn as its own asset path, but a trail as the path of its preview image.
        var expected = locked.Select(n => n.StartsWith("ball_", StringComparison.Ordinal) ? p.getBallSkinFullPath(n) : p.getTrailImageFullPath(n)).ToHashSet();

        // With three locked items drawn evenly, the chance that 60 draws miss one is below one in
        // a billion, so a missing item means it cannot be drawn.
        var drawn = Enumerable.Range(0, 60).Select(_ => Loot.getUnlockedItemPath()).ToHashSet();

        Assert.Equal(expected.Order(), drawn.Order());
    }

    [Theory]
    [InlineData(20, "EndGame", 20)]
    [InlineData(1, "Game", 2)]
    public void Leaving_the_loot_panel_goes_on_to_the_next_level_or_to_the_end(int level, string scene, int next)
    {
        OpenLootPanel();
        // Set after the win, so the level that was ridden does not matter. From 20 the way leads
        // to EndGame with the number unchanged, from 1 to level 2.
        SharedData.selectedLevel = level;
        _s.Press(Side + "GiveUp");
        _s.S.Host.Step();
        Assert.Equal(scene, _s.S.Scene.Name);
        Assert.Equal(next, SharedData.selectedLevel);
    }
}
