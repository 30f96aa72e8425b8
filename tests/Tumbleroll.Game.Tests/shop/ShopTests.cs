/*
 * Plays the shop of the ride scene as a player would and checks what each press leaves in the
 * save, on the cards and in the events sent. A test starts the scene with a balance, opens a menu
 * through Ride, presses a card by its path in the scene and answers the dialog that comes up. Shop
 * items are paid from the saved coins, while the coin offers go through a video ad or the sandbox
 * store, which need frames or seconds to run before their result can be read. xUnit makes a new
 * instance of the class for every case, so each one begins with its own scene in `_s` and ends by
 * disposing it.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Shop;

/// <summary>Buying and equipping skins and trails, the badges and the coin offers, on the shipped ride scene.</summary>
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// Each prefix ends in a slash and takes a card's name. For skins and trails that name is also
    /// the item's `path` in the save, so "ball_berry" finds both the card and its entry.
    /// </summary>
    private const string Skins = "Canvas/BallSkinsMenu/Scroll/Items/";
    private const string Trails = "Canvas/TrailsMenu/Scroll/Items/";
    private const string Coins = "Canvas/HardCurrencyMenu/Scroll/Items/";

    /// <summary>
    /// Not readonly, because the test with its own catalogue puts another scene here. Dispose then
    /// closes whichever scene the field holds last.
    /// </summary>
    private ShopScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Read through `_s` at each use, so it follows when a test swaps the scene.
    /// </summary>
    private RideGameManager Ride => _s.S.Ride;

    private ShopItemButton Card(string path) => _s.S.Find(path).GetComponent<ShopItemButton>()!;

    /// <summary>
    /// Sums up a card in one comparable value. An equipped item reads (false, true, "Equipped",
    /// false), and an owned one that is not equipped reads (false, true, "Equip", true).
    /// </summary>
    private (bool Price, bool Equip, string Text, bool Enabled) Look(string path)
    {
        var b = Card(path);
        return (b.priceContainer!.ActiveSelf, b.equipContainer!.ActiveSelf, b.equipText!.text, b.equipButton!.interactable);
    }

    /// <summary>
    /// The balance equals the price, the lowest that still buys: 1,200 - 1,200 leaves the 0 the
    /// dialog announces.
    /// </summary>
    [Theory]
    [InlineData(1200, Key.Enter, true)]
    [InlineData(1200, Key.Escape, false)]
    public void A_skin_is_bought_only_once_the_player_confirms_its_price_and_the_balance_after(int coins, Key answer, bool bought)
    {
        _s.Start(coins);
        Ride.clickOnBallSkinsButton();
        _s.Press(Skins + "ball_berry");
        // Nothing is spent by the press itself.
        Assert.Equal(coins, _s.Saved.totalCoins);
        Assert.Equal(("Buy this item?", "Berry", "Price: 1,200 coins\nCoins left after: 0"), _s.Dialog);
        _s.Answer(answer);

        Assert.Null(_s.Dialog);
        var saved = _s.Saved;
        // Single also fails when the save holds no entry for the skin, or two of them.
        Assert.Equal(bought, saved.shop.ballSkins.Single(x => x.path == "ball_berry").isUnlocked);
        Assert.Equal(bought ? 0 : 1200, saved.totalCoins);
        // Buying must not equip: the classic ball stays on after either answer.
        Assert.Equal("ball_classic", saved.ballSkin);
        Assert.True(_s.S.Shown("Canvas/BallSkinsMenu"));
        // The attempt is logged even when the player then declines. Declining adds no failure
        // event, so that case expects this one entry alone.
        List<(string, string)> sent = [("try-to-buy-item", "itemType=BALL_SKINS, itemName=ball_berry")];
        if (bought) sent.Add(("buy-item-success", "itemType=BALL_SKINS, itemName=ball_berry"));
        Assert.Equal(sent, _s.Sent());
        // Bought, not equipped: a second press equips.
        if (bought) Assert.Equal((false, true, "Equip", true), Look(Skins + "ball_berry"));
        Assert.Equal(bought ? "0" : "1200", _s.S.Text("Canvas/BallSkinsMenu/Balance/Coins"));
    }

    [Theory]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.Escape, false)]
    public void Too_few_coins_say_how_many_are_missing_and_offer_the_coin_shop(Key answer, bool coinShop)
    {
        // One coin below the 1,200 of the dearest skin bought above, but what counts here is the
        // trail's price: 1,500 - 1,199 = 301 missing.
        _s.Start(1199);
        Ride.clickOnTrailsButton();
        _s.Press(Trails + "trail_rainbow");
        Assert.Equal(("Not enough coins", "Rainbow", "You need 301 more coins"), _s.Dialog);
        _s.Answer(answer);
        // Exactly one of the two menus may show afterwards: Enter swaps the trails for the coin
        // shop, Escape leaves the player where they were.
        Assert.Equal(coinShop, _s.S.Shown("Canvas/HardCurrencyMenu"));
        Assert.Equal(!coinShop, _s.S.Shown("Canvas/TrailsMenu"));
        Assert.Equal(1199, _s.Saved.totalCoins);
        Assert.Equal([("try-to-buy-item", "itemType=TRAILS, itemName=trail_rainbow"),
            ("buy-item-fail", "itemType=TRAILS, itemName=trail_rainbow, itemPrice=1500, userAmount=1199")], _s.Sent());
    }

    [Fact]
    public void Equipping_an_owned_skin_changes_the_ball_at_once_and_gives_the_former_one_its_equip_control_back()
    {
        _s.Start();
        // Ownership is written straight into the running game's data, so no purchase takes part
        // and no purchase event may turn up in the list checked below.
        _s.Game.shop.ballSkins.Single(x => x.path == "ball_mint").isUnlocked = true;
        _s.Game.shop.trails.Single(x => x.path == "trail_comet").isUnlocked = true;
        Ride.clickOnBallSkinsButton();
        // No purchase ran to refresh the cards after the unlocks above, so the test asks for it
        // before reading them.
        _s.Shop.updateUI();
        Assert.Equal((false, true, "Equipped", false), Look(Skins + "ball_classic"));

        // Presses the equip control inside the card, while the trail further down is equipped by
        // pressing the card itself. Both ways must work.
        _s.Press(Skins + "ball_mint/Face/Equip/Button");
        Assert.Equal("Data/BallSkins/ball_mint", _s.S.Find("Ball").GetComponent<SpriteRenderer>()!.sprite!.Path);
        Assert.Equal((false, true, "Equipped", false), Look(Skins + "ball_mint"));
        // Only one skin can be equipped, so the former one must become pressable again.
        Assert.Equal((false, true, "Equip", true), Look(Skins + "ball_classic"));
        Assert.Equal("ball_mint", _s.Saved.ballSkin);

        Ride.clickOnTrailsButton();
        _s.Press(Trails + "trail_comet");
        Assert.Equal("trail_comet", _s.Saved.trail);
        Assert.Equal([("equip-item", "itemType=BALL_SKINS, itemName=ball_mint"), ("equip-item", "itemType=TRAILS, itemName=trail_comet")], _s.Sent());

        // The next ride's ball pulls the trail just equipped.
        _s.S.Start();
        _s.S.StartRace();
        Assert.Equal("Data/Sprites/Trails/trail_comet", _s.S.Find("Ball").GetComponentInChildren<TrailRenderer>()!.texture!.Path);
    }

    /// <summary>
    /// At 1,500 the skins at 500, 800 and 1,200 make the 3, and the rainbow trail is covered to the
    /// coin. A null stands for a hidden badge, not for a count of 0.
    /// </summary>
    [Theory]
    [InlineData(500, "1", false)]    // the 500 skin counts, the 800 one does not; no trail costs so little
    [InlineData(499, null, false)]
    [InlineData(1500, "3", true)]
    public void The_badges_count_the_locked_items_the_balance_covers_and_hide_at_none(int coins, string? skins, bool trails)
    {
        // No menu is opened here, so the badges have to be right from the start of the scene.
        _s.Start(coins);
        Assert.Equal(skins != null, _s.S.Shown("Canvas/MenuContainer/SkinsBadge"));
        if (skins != null) Assert.Equal(skins, _s.S.Text("Canvas/MenuContainer/SkinsBadge/Count"));
        Assert.Equal(trails, _s.S.Shown("Canvas/MenuContainer/TrailsBadge"));
        // Below the price a locked item shows its price in the warning colour, at it in the plain one.
        var sunny = Card(Skins + "ball_sunny");
        // ball_sunny costs 500, so only the 499 case expects the warning colour.
        Assert.Equal(coins >= 500 ? sunny.buyablePriceColor : sunny.notBuyablePriceColor, sunny.priceText!.color);
    }

    [Fact]
    public void A_watched_video_pays_its_coins_says_so_and_closes_the_shop_and_one_closed_early_pays_nothing()
    {
        _s.Start(1000);
        Ride.clickOnCurrencyButton();
        // The video is paid for by watching, so its card must hide the price.
        Assert.Equal(("Watch a video", "x 150", false), (_s.S.Text(Coins + "watch video/Title"), _s.S.Text(Coins + "watch video/Value"), _s.S.Shown(Coins + "watch video/Price")));
        _s.S.Host.RunFor(0.5f);
        _s.Press(Coins + "watch video");
        // Long enough for the reward to be paid: 1,000 + 150 = 1,150. The second video below is
        // closed after 2 seconds, before that point.
        _s.S.Host.RunFor(5.5f);
        Assert.Equal(1150, _s.Saved.totalCoins);
        Assert.Equal(("Coins added", "", "+150 coins"), _s.Dialog);
        _s.Answer(Key.Enter);
        Assert.True(_s.S.Shown("Canvas/PlayContainer"));
        Assert.False(_s.S.Shown("Canvas/HardCurrencyMenu"));
        Assert.Equal("1150", _s.S.Text("Canvas/CurrencyContainer/Coins"));
        Assert.Equal([("try-to-buy-item", "itemType=COINS, itemName=150"), ("buy-item-success", "itemType=COINS, itemName=150")], _s.Sent());

        // The ad still has its close control up after the dialog is answered, so it is closed
        // before another video is asked for.
        Assert.True(_s.S.Host.Press("AdClose"));
        _s.S.Host.RunFor(1f);
        Ride.clickOnCurrencyButton();
        _s.Press(Coins + "watch video");
        _s.S.Host.RunFor(2f);
        Assert.True(_s.S.Host.Press("AdClose"));
        // Runs on well past the moment the first video had paid, so that a reward arriving late
        // would show in the balance.
        _s.S.Host.RunFor(5f);
        Assert.Equal(1150, _s.Saved.totalCoins);
    }

    [Fact]
    public void A_coin_pack_shows_the_stores_title_and_price_and_a_confirmed_purchase_credits_it()
    {
        _s.Start(10);
        // The title and price checked below come from the store, so it gets frames to start before
        // they are read.
        _s.S.Host.Step(2);
        Ride.clickOnCurrencyButton();
        const string pouch = Coins + "com.brindleworks.tumbleroll.coins.pouch";
        // The title is compared exactly, with the trailing space the store's text carries.
        Assert.Equal(("1,500 Coins ", "x 1500", "$0.99"), (_s.S.Text(pouch + "/Title"), _s.S.Text(pouch + "/Value"), _s.S.Text(pouch + "/Price/Text")));
        Assert.False(_s.S.Shown(pouch + "/Discount"));
        Assert.Equal("+50%", _s.S.Text(Coins + "com.brindleworks.tumbleroll.coins.vault/Discount/Text"));

        _s.Press(pouch);
        _s.S.Host.Step();
        // Pressing the pack only brings up the store's own question. The balance stays at 10 until
        // Buy is pressed there, then becomes 10 + 1,500 = 1,510.
        Assert.Equal(10, _s.Saved.totalCoins);
        Assert.True(_s.S.Host.Press("Buy"));
        _s.S.Host.Step(2);
        Assert.Equal(1510, _s.Saved.totalCoins);
        // The gain is shown before the panel closes.
        Assert.Equal(("Coins added", "", "+1,500 coins"), _s.Dialog);
        Assert.True(_s.S.Shown("Canvas/HardCurrencyMenu"));
        Assert.True(_s.S.Host.Press("Confirm"));
        _s.S.Host.Step();
        Assert.True(_s.S.Shown("Canvas/PlayContainer"));
        // One purchase logs two attempts, first under the coin amount and then under the store's
        // product id, while the success names the amount only.
        Assert.Equal([("try-to-buy-item", "itemType=COINS, itemName=1500"), ("try-to-buy-item", "itemType=COINS, itemName=com.brindleworks.tumbleroll.coins.pouch"),
            ("buy-item-success", "itemType=COINS, itemName=1500")], _s.Sent());
    }

    [Fact]
    public void A_store_that_cannot_start_leaves_the_video_offer_and_says_the_coin_store_is_away()
    {
        // The failure is a static setting, made before Start so that the store meets it while
        // starting.
        SandboxStore.failure = StoreFailure.Parse("fail-init:NoProductsAvailable", out _);
        _s.Start();
        _s.S.Host.Step(3);
        // The whole list is compared in order, so a coin pack still listed would fail the test as
        // surely as a missing notice.
        Assert.Equal(["watch video", "StoreUnavailable"], _s.S.Find("Canvas/HardCurrencyMenu/Scroll/Items").Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal("The coin store is unavailable right now", _s.S.Text("Canvas/HardCurrencyMenu/Scroll/Items/StoreUnavailable/Text"));
    }

    [Theory]
    [InlineData(PurchaseFailureReason.PaymentDeclined, "The payment was declined")]
    [InlineData(PurchaseFailureReason.ProductUnavailable, "This pack is not on sale right now")]
    public void A_purchase_the_store_turns_down_is_said_in_words_and_pays_nothing(PurchaseFailureReason reason, string text)
    {
        // With null in the first place the store starts normally and lists its packs. Only the
        // purchase itself fails.
        SandboxStore.failure = new StoreFailure(null, reason);
        _s.Start(10);
        _s.S.Host.Step(2);
        Ride.clickOnCurrencyButton();
        _s.Press(Coins + "com.brindleworks.tumbleroll.coins.pouch");
        // No Buy is pressed: the refusal comes by itself within these frames.
        _s.S.Host.Step(2);
        Assert.Equal(("Purchase failed", "", text), _s.Dialog);
        _s.Answer(Key.Escape);
        Assert.Equal(10, _s.Saved.totalCoins);
        Assert.True(_s.S.Shown("Canvas/HardCurrencyMenu"));
    }

    [Fact]
    public void Every_purchase_failure_reason_has_a_text_of_its_own()
    {
        // The null stands for a failure that comes without a reason, which needs a text as well.
        var texts = Enum.GetValues<PurchaseFailureReason>().Select(r => ShopManager.PurchaseFailedKey(r)).Append(ShopManager.PurchaseFailedKey(null)).ToList();
        Assert.All(texts, key => Assert.True(_s.S.Runtime.Localization.Has(key), key));
        // Compares the translated texts, not the keys, so two keys with the same wording fail too.
        Assert.Equal(texts.Count, texts.Select(_s.S.Runtime.Localization.Get).Distinct().Count());
    }

    [Fact]
    public void An_item_without_a_picture_or_a_save_entry_shows_a_placeholder_and_is_still_bought_at_its_price()
    {
        // The scene made with the field is closed first, as the next line replaces the only
        // reference to it.
        _s.Dispose();
        // Each entry is an item's path and its price, so ball_unpainted costs 300 and trail_plain
        // 200.
        _s = new ShopScene(Catalogue.Of(["ball_classic:0", "ball_unpainted:300"], ["trail_cloud:0", "trail_plain:200"]));
        _s.Start(1000);
        // The sprite is there but marked missing, so the card has something to draw.
        Assert.True(Card(Skins + "ball_unpainted").GetComponent<BallSkinButton>()!.skin!.sprite!.IsMissing);
        // The save lost its entry for the trail: pressing it buys it all the same.
        _s.Game.shop.trails.RemoveAll(t => t.path == "trail_plain");
        Ride.clickOnBallSkinsButton();
        _s.Press(Skins + "ball_unpainted");
        _s.Answer(Key.Enter);
        Ride.clickOnTrailsButton();
        _s.Press(Trails + "trail_plain");
        _s.Answer(Key.Enter);
        var saved = _s.Saved;
        // Both prices are taken: 1,000 - 300 - 200 = 500.
        Assert.Equal(500, saved.totalCoins);
        Assert.True(saved.shop.ballSkins.Single(x => x.path == "ball_unpainted").isUnlocked);
        // Finding the entry shows that the purchase put back the one removed above.
        Assert.True(saved.shop.trails.Single(x => x.path == "trail_plain").isUnlocked);
    }

    [Fact]
    public void An_equipped_skin_the_catalogue_lacks_still_leaves_every_skin_buyable_and_equippable()
    {
        _s.Start(600);
        // No card matches this skin, so none may claim to be equipped, the classic one included.
        _s.Game.ballSkin = "ball_retired";
        Ride.clickOnBallSkinsButton();
        _s.Shop.updateUI();
        Assert.Equal((false, true, "Equip", true), Look(Skins + "ball_classic"));
        // The first press and Enter buy the skin, 600 - 500 = 100, and the second press equips it.
        _s.Press(Skins + "ball_sunny");
        _s.Answer(Key.Enter);
        _s.Press(Skins + "ball_sunny");
        Assert.Equal(("ball_sunny", 100), (_s.Saved.ballSkin, _s.Saved.totalCoins));
    }

    [Theory]
    [InlineData("Data/Templates/Shop/BallSkinButton", "Ball Skin button not initialized: BallSkinButton")]
    [InlineData("Data/Templates/Shop/HardCurrencyButton", "Hard currency button not initialized: HardCurrencyButton")]
    public void A_button_pressed_before_the_shop_filled_it_only_logs(string template, string line)
    {
        _s.Start();
        using var log = new LogCapture();
        // Made from the bare template with no parent, so the shop never gave it an item.
        var button = _s.S.Runtime.Assets.LoadTemplate(template)!.Instantiate(_s.S.Runtime, null);
        // The skin button is found under the general ShopItemButton type. The coin button is not
        // one, so it takes the other branch.
        if (button.GetComponent<ShopItemButton>() is { } item) item.clickOnPurchaseButton();
        else button.GetComponent<HardCurrencyButton>()!.clickOnPurchaseButton();
        Assert.Contains(log.Lines, l => l.Text == line);
        Assert.Empty(_s.Sent());
    }

    /// <summary>
    /// Keeps the plain sprites in the order they are drawn and drops every other call, so the last
    /// entry is the topmost sprite.
    /// </summary>
    private sealed class SpriteLog : IDraw2D
    {
        public readonly List<(string Path, RectF Rect)> Sprites = new();
        public System.Numerics.Vector2 ScreenSize => new(1280, 720);
        public void Rect(RectF rect, Color color, float cornerRadius = 0f) { }
        public void RectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f) { }
        public void Circle(System.Numerics.Vector2 center, float radius, Color color) { }
        public void Line(System.Numerics.Vector2 from, System.Numerics.Vector2 to, float thickness, Color color) { }
        public void Sprite(Sprite sprite, RectF dest, Color tint, float rotationDegrees = 0f) => Sprites.Add((sprite.Path, dest));
        public void SpriteSliced(Sprite sprite, RectF dest, float borderPixels, Color tint, float borderScale = 1f) { }
        public void SpriteFilled(Sprite sprite, RectF dest, Color tint, float fill, FillMethod method) { }
        public void Text(string text, System.Numerics.Vector2 position, float size, Color color, bool bold = false) { }
        public System.Numerics.Vector2 MeasureText(string text, float size, bool bold = false) => default;
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }

    [Fact]
    public void A_trail_card_runs_the_equipped_ball_across_it_pulling_the_trails_own_ribbon()
    {
        _s.Start();
        Ride.clickOnTrailsButton();
        _s.S.Host.RunFor(0.3f);
        var streak = _s.S.Find(Trails + "trail_rainbow/Streak");
        var frame = UIElement.FrameOf(streak);
        // Last, because the ball is drawn after its ribbon.
        RectF BallAt(SpriteLog log) => log.Sprites.Last(x => x.Path == "Data/BallSkins/ball_classic").Rect;

        var first = new SpriteLog();
        streak.GetComponent<TrailStreak>()!.DrawUI(first, frame);
        Assert.Contains(first.Sprites, x => x.Path == "Data/Sprites/Trails/trail_rainbow");
        Assert.Equal("Data/BallSkins/ball_classic", first.Sprites[^1].Path);
        _s.S.Host.RunFor(0.4f);
        var later = new SpriteLog();
        streak.GetComponent<TrailStreak>()!.DrawUI(later, frame);
        // The two drawings lie 0.4 seconds apart and share one frame, so a larger X can only come
        // from the ball's own motion.
        Assert.True(BallAt(later).X > BallAt(first).X, "the ball did not move along the card");
        // A negative inset widens the card by 40 on each side, and only the sprites' centres have
        // to stay within it.
        Assert.True(first.Sprites.All(x => frame.ScreenRect.Inset(-40).Contains(x.Rect.Center)), "the streak left its card");
    }
}
