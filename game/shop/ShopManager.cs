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
        shopConfigData = loadConfigFile();
        initializeHardCurrency();
        initializeBallSkin();
        initializeTrail();
        updateUI();
        analyticsManager ??= FindObjectOfType<AnalyticsManager>();
    }

    public void initializeBallSkin()
    {
        foreach (var entry in loadConfigFile().ballSkins)
            if (AddButton<BallSkinButton>(ballSkinButtonTemplate, ballSkinContainer, entry.path) is { } button)
            {
                var (path, price) = (entry.path, entry.price);
                button.initialize(path, price, Text(path), () => buyBallSkin(path, price));
                ballSkinButtons.Add(button);
            }
    }

    public void initializeTrail()
    {
        foreach (var entry in loadConfigFile().trails)
            if (AddButton<TrailButton>(trailButtonTemplate, trailContainer, entry.path) is { } button)
            {
                var (path, price) = (entry.path, entry.price);
                button.initialize(path, price, Text(path), () => buyTrail(path, price));
                trailButtons.Add(button);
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

        int skins = 0;
        foreach (var button in ballSkinButtons)
        {
            var entry = g.shop.ballSkins.Find(s => s.path == button.path);
            bool unlocked = entry?.isUnlocked ?? false;
            button.updateUI(g.totalCoins, unlocked, g.ballSkin == button.path);
            if (!unlocked && g.totalCoins >= button.price) skins++;
        }
        int trails = 0;
        foreach (var button in trailButtons)
        {
            var entry = g.shop.trails.Find(t => t.path == button.path);
            bool unlocked = entry?.isUnlocked ?? false;
            button.updateUI(g.totalCoins, unlocked, g.trail == button.path);
            if (!unlocked && g.totalCoins >= button.price) trails++;
        }
        ShowBadge(buyableBallNotification, buyableBallNotificationText, skins);
        ShowBadge(buyableTrailNotification, buyableTrailNotificationText, trails);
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
