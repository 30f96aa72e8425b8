/*
 * Follows coin packs from the shop's registration through the sandbox store's confirmation dialog
 * to the player's coins, the analytics events and the log. The order of calls matters: a language
 * or a store failure is set first, Begin then loads the scene, and Register steps the host until
 * the store has answered. A purchase likewise needs a step after BuyProductID before its dialog
 * can be pressed. Further tests check the title cut, the store catalogue's parsing and contents,
 * and the command-line switches that make the store fail.
 */
using System.Text.Json;
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Services;

/// <summary>Coin packs bought through the manager and the sandbox store, on the shipped ride scene.</summary>
public sealed class InAppPurchaseManagerTests : IDisposable
{
    /// <summary>
    /// The first of the two packs bought here: this one credits 1,500 coins, the vault 25,000.
    /// </summary>
    private const string Pouch = "com.brindleworks.tumbleroll.coins.pouch";
    private const string Vault = "com.brindleworks.tumbleroll.coins.vault";

    private readonly RideScene _s = new();
    private readonly LogCapture _log = new();
    private readonly EventLogAnalytics _events;
    /// <summary>
    /// The last map a store answer brought, null until one arrives. The counter beside it tells no
    /// answer from a repeated one.
    /// </summary>
    private Dictionary<string, InAppPurchaseManager.ConsumableData>? _initialized;
    private int _initializedCalls;

    public InAppPurchaseManagerTests()
    {
        // The analytics service is static, so each test puts in its own, writing to a fresh
        // folder; Events then reads only what this test caused.
        _events = new EventLogAnalytics(_s.Test.NewTempFolder("events"));
        AnalyticsManager.service = _events;
    }

    public void Dispose()
    {
        // The failure is static and would otherwise carry over into the next test's store.
        SandboxStore.failure = null;
        _log.Dispose();
        _s.Dispose();
    }

    /// <summary>
    /// Looked up at each use, because loading a scene brings a new manager and a kept reference
    /// would point at the old one.
    /// </summary>
    private InAppPurchaseManager Store => _s.Runtime.FindObjectOfType<InAppPurchaseManager>()!;
    private int Coins => _s.Progress.gameData.totalCoins;
    /// <summary>
    /// Null while no purchase is waiting for confirmation, which the tests use to show that a
    /// dialog was closed or never opened.
    /// </summary>
    private StoreDialog? Dialog => (InAppPurchaseManager.service as SandboxStore)!.OpenDialog;

    /// <summary>
    /// Loads the ride scene, whose shop registers its coin packs (each crediting its coins) as it
    /// starts, and listens in on the store's answer to it. Store failures are set before this.
    /// </summary>
    private void Begin()
    {
        SharedData.selectedLevel = 1;
        _s.Host.LoadScene("Game");
        // The shop's own callback is kept and called from the new one; replacing it outright would
        // cut the shop off from its packs. The swap comes before the host is stepped, while the
        // answer is still to come.
        var shop = Store.consumableInitializedCallback;
        Store.consumableInitializedCallback = map =>
        {
            _initialized = map;
            _initializedCalls++;
            shop?.Invoke(map);
        };
    }

    /// <summary>Registers extra ids besides the shop's packs, then lets the store answer.</summary>
    private void Register(params string[] extra)
    {
        // The extra ids get empty callbacks, so they can never credit coins. Without extras the
        // shop's own registration is the only one, and this just steps the host.
        if (extra.Length > 0)
            Store.InitializeConsumables(extra.Select(id => new KeyValuePair<string, InAppPurchaseManager.consumableBoughtCallback>(id, () => { })).ToList(), map =>
            {
                _initialized = map;
                _initializedCalls++;
            });
        _s.Host.Step(2);
    }

    /// <summary>
    /// Turns the logged events into tuples, in the order written, that can be compared with a list.
    /// The reason is null where an event has none, as for a try or a success.
    /// </summary>
    private List<(string Name, string Type, string Item, string? Reason)> Events() =>
        _events.ReadAll().Select(e =>
        {
            var v = e.GetProperty("values");
            return (e.GetProperty("event").GetString()!, v.GetProperty("itemType").GetString()!, v.GetProperty("itemName").GetString()!,
                v.TryGetProperty("reason", out var r) ? r.GetString() : null);
        }).ToList();

    /// <summary>
    /// The title keeps the space before its bracket: "1,500 Coins (Tumbleroll)" becomes "1,500
    /// Coins ".
    /// </summary>
    [Theory]
    [InlineData("en", "1,500 Coins ", "$0.99")]
    [InlineData("fr", "1 500 pièces ", "0,99 €")]
    public void Once_the_store_is_ready_every_pack_has_its_title_without_the_bracket_and_its_price_in_the_players_language(string language, string title, string price)
    {
        // Must come before Begin, so that the language is already set when the store makes up its
        // answer.
        _s.Runtime.Localization.SetLanguage(language);
        Begin();
        Register();
        Assert.Equal(1, _initializedCalls);
        // Compares the keys as a sequence, so the packs must come in the shop file's order with
        // none missing or added.
        Assert.Equal(ShopManager.loadConfigFile().hardCurrencies.Select(p => p.productKey), _initialized!.Keys);
        Assert.Equal(new InAppPurchaseManager.ConsumableData(title, price), _initialized[Pouch]);
        Assert.True(InAppPurchaseManager.IsInitialized());
    }

    /// <summary>
    /// Everything from the first "(" on is dropped: "500 (a) (b)" gives "500 ", a title that begins
    /// with a bracket gives an empty text, and one without a bracket stays whole.
    /// </summary>
    [Theory]
    [InlineData("500 Coins (Tumbleroll)", "500 Coins ")]
    [InlineData("500 Coins", "500 Coins")]
    [InlineData("(Tumbleroll) 500 Coins", "")]
    [InlineData("500 (a) (b)", "500 ")]
    public void A_store_title_is_cut_at_its_first_bracket_and_not_trimmed(string title, string expected) =>
        Assert.Equal(expected, InAppPurchaseManager.TitleBeforeBracket(title));

    /// <summary>
    /// Coins are granted on confirmation and not on asking: the balance is unchanged while the
    /// dialog is open and grows by 1,500 after Buy.
    /// </summary>
    [Fact]
    public void Buy_in_the_confirmation_credits_the_pack_once_and_the_handles_outlive_the_scene()
    {
        Begin();
        Register();
        // Later balances are checked against this one, so the test does not depend on how many
        // coins the player starts with.
        int before = Coins;
        Store.BuyProductID(Pouch);
        _s.Host.Step();
        var dialog = Dialog!;
        Assert.Equal(("1,500 Coins (Tumbleroll)", "$0.99"), (dialog.title!.text, dialog.price!.text));
        Assert.Contains("no money moves", dialog.Transform.Find("Panel/Sandbox")!.GameObject.GetComponent<Label>()!.text);
        Assert.Equal(before, Coins);

        Assert.True(_s.Host.Press("Buy"));
        _s.Host.Step(2);
        Assert.Null(Dialog);
        Assert.Equal(before + 1500, Coins);
        // Counting the lines, instead of looking for one, catches a purchase that is processed
        // twice.
        Assert.Equal(1, _log.Lines.Count(l => l.Text == $"ProcessPurchase: PASS. Product: '{Pouch}'"));
        // The shop's pack credits the coins and says so.
        Assert.Equal([("try-to-buy-item", "COINS", Pouch, null), ("buy-item-success", "COINS", "1500", null)], Events());

        // A new ride scene's manager can buy before its own store initialization has answered.
        _s.Start();
        // The initialized state is static, so it is still true for the new scene's manager.
        Assert.True(InAppPurchaseManager.IsInitialized());
        Store.BuyProductID(Vault);
        _s.Host.Step();
        Assert.True(_s.Host.Press("Buy"));
        _s.Host.Step();
        // Both packs add up, 1,500 and 25,000, so the coins of the first purchase survived the
        // scene change.
        Assert.Equal(before + 1500 + 25000, Coins);
    }

    [Fact]
    public void Cancel_fails_the_purchase_as_cancelled_by_the_user_and_grants_nothing()
    {
        Begin();
        Register();
        int before = Coins;
        Store.BuyProductID(Pouch);
        _s.Host.Step();
        // A second purchase while the first is being confirmed is refused by the store.
        Store.BuyProductID(Vault);
        // The refused vault leaves the pouch's dialog open, which is why Cancel still finds its
        // button and the log names the pouch.
        _s.Host.Step();
        Assert.True(_s.Host.Press("Cancel"));
        _s.Host.Step(2);
        Assert.Equal(before, Coins);
        Assert.Contains(_log.Lines, l => l.Text == $"OnPurchaseFailed: FAIL. Product: '{Pouch}', PurchaseFailureReason: UserCancelled");
        // Failures report the last purchase started, whichever product failed.
        Assert.Equal([("try-to-buy-item", "COINS", Pouch, null), ("try-to-buy-item", "COINS", Vault, null),
            ("buy-item-fail", "COINS", Vault, "ExistingPurchasePending"), ("buy-item-fail", "COINS", Vault, "UserCancelled")], Events());
    }

    [Fact]
    public void A_store_that_fails_to_start_gives_no_packs_and_every_buy_fails_as_not_initialized()
    {
        // Set before the scene loads, since the store fails while it starts up.
        SandboxStore.failure = StoreFailure.Parse("fail-init:PurchasingUnavailable", out _);
        Begin();
        int before = Coins;
        Register();
        // A failed start does not call back with an empty map; the callback is not called at all.
        Assert.Equal(0, _initializedCalls);
        Assert.Contains(_log.Lines, l => l.Text == "OnInitializeFailed InitializationFailureReason:PurchasingUnavailable");
        Store.BuyProductID(Pouch);
        _s.Host.Step(2);
        Assert.Null(Dialog);
        Assert.Equal(before, Coins);
        Assert.Contains(_log.Lines, l => l.Text == "BuyProductID FAIL. Not initialized.");
        // The try is recorded before the store's state is looked at, so even a hopeless purchase
        // leaves a pair of events.
        Assert.Equal([("try-to-buy-item", "COINS", Pouch, null), ("buy-item-fail", "COINS", Pouch, "store not initialized")], Events());
        Store.RestorePurchases();
        Assert.Contains(_log.Lines, l => l.Text == "RestorePurchases FAIL. Not initialized.");
    }

    /// <summary>
    /// Covers three ways to get no coins: the store declines the payment, the catalogue lacks the
    /// product, or the store hands over an id with no coin pack behind it.
    /// </summary>
    [Fact]
    public void Failed_purchases_unknown_products_and_unregistered_purchases_grant_nothing()
    {
        SandboxStore.failure = StoreFailure.Parse("fail-purchase:PaymentDeclined", out _);
        Begin();
        Register("com.brindleworks.tumbleroll.coins.mystery");
        int before = Coins;
        // The store catalogue does not sell the extra product: it is left out, and said so.
        Assert.DoesNotContain("com.brindleworks.tumbleroll.coins.mystery", _initialized!.Keys);
        Assert.True(_log.Has(LogLevel.Warning, "Data/Configs/Store has no product 'com.brindleworks.tumbleroll.coins.mystery'"));

        // Both purchases start before the host steps. The pouch is declined by the store, while
        // the unknown product fails in the manager's lookup, so each has its own reason.
        Store.BuyProductID(Pouch);
        Store.BuyProductID("com.brindleworks.tumbleroll.coins.mystery");
        _s.Host.Step(2);
        Assert.Null(Dialog);
        Assert.Contains(("buy-item-fail", "COINS", Pouch, "PaymentDeclined"), Events());
        Assert.Contains(("buy-item-fail", "COINS", "com.brindleworks.tumbleroll.coins.mystery", "item not found or not available for purchase"), Events());

        // Purchases the store hands over are always completed; only registered ids grant anything.
        var store = Store;
        // Ids are matched with regard to case: the pouch's id in capitals is unrecognized. The
        // first two ids are known and logged as passed, yet grant no coins.
        foreach (var (id, line) in new[] { ("nonconsumable", "PASS. Product"), ("subscription", "PASS. Product"), ("COM.BRINDLEWORKS.TUMBLEROLL.COINS.POUCH", "FAIL. Unrecognized product") })
        {
            // Built by hand and given straight to the manager, as a purchase the store delivers
            // without a BuyProductID before it.
            var product = new Product(new ProductDefinition(id, id, ProductType.Consumable), new ProductMetadata("", "", ""), true);
            Assert.Equal(PurchaseProcessingResult.Complete, store.ProcessPurchase(product));
            Assert.Contains(_log.Lines, l => l.Text == $"ProcessPurchase: {line}: '{id}'");
        }
        Assert.Equal(before, Coins);
        // The store is initialized here, so restoring gets as far as the platform check; in the
        // failed-start test it stops earlier, with "Not initialized".
        store.RestorePurchases();
        Assert.Contains(_log.Lines, l => l.Text == "RestorePurchases FAIL. Not supported on this platform. Current = LinuxPlayer");
    }

    /// <summary>
    /// Ties the two shipped files together: a pack added to the shop needs an available catalogue
    /// entry with texts for every language of the game, or this fails.
    /// </summary>
    [Fact]
    public void The_shipped_store_catalogue_sells_every_coin_pack_of_the_shop_in_every_language()
    {
        var catalogue = StoreCatalogue.Parse(_s.Runtime.Assets.LoadText(StoreCatalogue.path)!, StoreCatalogue.path);
        foreach (var pack in ShopManager.loadConfigFile().hardCurrencies)
        {
            var entry = catalogue.Find(pack.productKey);
            Assert.NotNull(entry);
            Assert.True(entry.Available);
            Assert.All(GameBoot.Languages, lang => Assert.True(entry.Texts.ContainsKey(lang), $"{pack.productKey} lacks {lang}"));
        }
    }

    [Theory]
    [InlineData("{ \"products\": [ { \"id\": \"p\", \"texts\": { \"en\": { \"title\": \"T\", \"description\": \"D\" } } } ] }", "Data/Configs/Store:1: field 'price': missing")]
    [InlineData("{ \"products\": [\n { \"id\": \"p\",\n \"availble\": true } ] }", "Data/Configs/Store:3: field 'availble': unknown field")]
    [InlineData("{ \"products\": [\n { \"id\": \"p\", \"texts\": { \"fr\": { \"title\": \"T\", \"description\": \"D\", \"price\": \"1 €\" } } } ] }", "Data/Configs/Store:2: field 'texts': product 'p' has no English texts")]
    [InlineData("{ \"products\": [\n { \"id\": \"p\",", "Data/Configs/Store:2:")]
    public void A_malformed_store_catalogue_is_refused_with_its_file_and_line(string text, string message)
    {
        var e = Assert.Throws<DataFileException>(() => StoreCatalogue.Parse(text, StoreCatalogue.path));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_store_with_a_malformed_catalogue_fails_to_initialize()
    {
        using var expected = LogExpect.Errors("the store catalogue is refused");
        // Builds a data folder with a scene that holds only the manager, and a catalogue whose id
        // is a number on its second line, the line the error must name.
        using var game = new TestRuntime(TestRuntime.MakeDataFolder(null,
            ("Scenes/Store.json", """{ "objects": [ { "name": "Store", "components": [ { "type": "InAppPurchaseManager" } ] } ] }"""),
            ("Configs/Store.json", "{ \"products\": [\n  { \"id\": 12 } ] }")));
        using var log = new LogCapture();
        game.Host.LoadScene("Store");
        int calls = 0;
        // Counts the callbacks; the count must stay 0, since a refused catalogue ends as a failed
        // initialization and not as an empty list of products.
        game.Runtime.FindObjectOfType<InAppPurchaseManager>()!.InitializeConsumables([new(Pouch, () => { })], _ => calls++);
        game.Host.Step(2);
        Assert.Equal(0, calls);
        Assert.True(log.Has(LogLevel.Error, "Data/Configs/Store:2: field 'id': expected a text"));
        Assert.Contains(log.Lines, l => l.Text == "OnInitializeFailed InitializationFailureReason:NoProductsAvailable");
    }

    /// <summary>
    /// A null error marks arguments that must parse. Reasons are taken by name only: "3" is
    /// refused, although .NET's enum parsing would accept a number.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--ads", "off", "--store", "fail-purchase:UserCancelled" }, null)]
    [InlineData(new[] { "--ads", "maybe" }, "--ads takes on or off, not 'maybe'")]
    [InlineData(new[] { "--store", "fail-init:Nope" }, "--store fail-init takes a reason: PurchasingUnavailable, NoProductsAvailable, AppNotKnown")]
    [InlineData(new[] { "--store", "fail-purchase:3" }, "--store fail-purchase takes a reason: ")]
    [InlineData(new[] { "--store" }, "Required argument missing for option: '--store'")]
    public void The_command_line_switches_ads_off_and_makes_the_store_fail_by_a_named_reason(string[] args, string? error)
    {
        var cl = CommandLine.Parse(args, out var problem);
        if (error == null)
        {
            Assert.Equal((true, PurchaseFailureReason.UserCancelled), (cl!.AdsOff, cl.StoreFailure!.AtPurchase));
            return;
        }
        // A problem yields no command line at all, so a caller cannot go on with half-read
        // options.
        Assert.Null(cl);
        // Only the beginning is compared, so the fail-purchase row need not list the reasons that
        // follow.
        Assert.StartsWith(error, problem);
    }
}
