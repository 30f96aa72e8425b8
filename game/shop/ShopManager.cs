using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The home menu's shop: skins and trails bought with coins and equipped, coins bought through
/// the store or earned by watching a video. It builds one button per offer from the catalogue
/// and keeps them, the balance and the two badges in step with the saved game.
/// </summary>
public partial class ShopManager : Component
{
    public GameObject? hardCurrencyContainer;
    public GameObject? ballSkinContainer;
    public GameObject? trailContainer;
    public Template? hardCurrencyButtonTemplate;
    public Template? ballSkinButtonTemplate;
    public Template? trailButtonTemplate;

    /// <summary>The balance shown in the home menu's corner.</summary>
    public Label? currencyText;

    /// <summary>The same balance on each shop panel, where the home menu's corner is hidden.</summary>
    public List<Label> panelCurrencyTexts = new();

    public GameObject? buyableBallNotification;
    public Label? buyableBallNotificationText;
    public GameObject? buyableTrailNotification;
    public Label? buyableTrailNotificationText;

    public InAppPurchaseManager? inAppPurchaseManager;
    public RideGameManager? rideGameManager;
    public Character? character;
    public AnalyticsManager? analyticsManager;

    public Dictionary<string, HardCurrencyData> hardCurrencyDataMap = new();
    public List<BallSkinButton> ballSkinButtons = new();
    public List<TrailButton> trailButtons = new();

    /// <summary>A coin pack as the shop keeps it.</summary>
    public sealed record HardCurrencyData(string productKey, int value, string discount);

    private static ProgressionManager.GameData? Game => ProgressionManager.instance?.gameData;

    protected override void Start()
    {
        inAppPurchaseManager ??= FindObjectOfType<InAppPurchaseManager>();
        rideGameManager ??= FindObjectOfType<RideGameManager>();
        character ??= FindObjectOfType<Character>();
        ballSkinButtons = new();
        trailButtons = new();
        initializeHardCurrency();
        initializeBallSkin();
        initializeTrail();
        updateUI();
        analyticsManager ??= FindObjectOfType<AnalyticsManager>();
        Runtime.Localization.LanguageChanged += Relocalize;
    }

    protected override void OnDestroy() => Runtime.Localization.LanguageChanged -= Relocalize;

    // The cards' titles and equip texts follow a language switch at once, not only at the next load.
    private void Relocalize()
    {
        foreach (var card in ballSkinButtons.Concat<ShopItemButton>(trailButtons))
            if (card.titleText != null) card.titleText.text = Text(card.path);
        if (hardCurrencyContainer?.Transform.Find("watch video")?.GameObject.GetComponent<HardCurrencyButton>() is { currencyTitleText: { } video })
            video.text = Text("watch video");
        updateUI();
    }

    public void initializeBallSkin() =>
        AddCards(ballSkinButtonTemplate, ballSkinContainer, ballSkinButtons, loadConfigFile().ballSkins.Select(e => (e.path, e.price)), buyBallSkin);

    public void initializeTrail() =>
        AddCards(trailButtonTemplate, trailContainer, trailButtons, loadConfigFile().trails.Select(e => (e.path, e.price)), buyTrail);

    // One card per catalogue item, its one action buying or equipping that item.
    private void AddCards<T>(Template? template, GameObject? container, List<T> cards, IEnumerable<(string Path, int Price)> items,
        Action<string, int> buyOrEquip) where T : ShopItemButton
    {
        foreach (var (path, price) in items)
            if (AddButton<T>(template, container, path) is { } button)
            {
                button.initialize(path, price, Text(path), () => buyOrEquip(path, price));
                cards.Add(button);
            }
    }

    /// <summary>A new button from the template under the container, named after what it sells.</summary>
    private T? AddButton<T>(Template? template, GameObject? container, string name) where T : Component
    {
        if (template == null || container == null) return null;
        var clone = Instantiate(template, container.Transform);
        clone.Name = name;
        var button = clone.GetComponent<T>();
        if (button == null) Debug.LogError($"Shop: the template {template.Path} has no {typeof(T).Name}.");
        return button;
    }

    public void updateUI()
    {
        var g = Game;
        if (g == null) return;
        var coins = g.totalCoins.ToString(CultureInfo.InvariantCulture);
        if (currencyText != null) currencyText.text = coins;
        foreach (var label in panelCurrencyTexts) label.text = coins;

        int skins = RefreshCards(ballSkinButtons, p => g.shop.ballSkins.Find(s => s.path == p)?.isUnlocked ?? false, g.ballSkin, g.totalCoins);
        int trails = RefreshCards(trailButtons, p => g.shop.trails.Find(t => t.path == p)?.isUnlocked ?? false, g.trail, g.totalCoins);
        ShowBadge(buyableBallNotification, buyableBallNotificationText, skins);
        ShowBadge(buyableTrailNotification, buyableTrailNotificationText, trails);
    }

    // Redraws each card against the balance; gives how many locked items it could buy now, for the badge.
    private static int RefreshCards(IEnumerable<ShopItemButton> cards, Func<string, bool> unlocked, string equipped, int coins)
    {
        int buyable = 0;
        foreach (var card in cards)
        {
            bool owned = unlocked(card.path);
            card.updateUI(coins, owned, equipped == card.path);
            if (!owned && coins >= card.price) buyable++;
        }
        return buyable;
    }

    private static void ShowBadge(GameObject? badge, Label? text, int count)
    {
        badge?.SetActive(false);
        if (count <= 0) return;
        badge?.SetActive(true);
        if (text != null) text.text = count.ToString(CultureInfo.InvariantCulture);
    }

    private string Text(string key) => Runtime.Localization.Get(key);
}
