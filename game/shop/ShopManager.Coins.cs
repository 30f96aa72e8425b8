using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

public partial class ShopManager
{
    private const string coinsType = nameof(Section.COINS);

    /// <summary>The video offer's picture.</summary>
    public Sprite? videoIcon;

    /// <summary>The packs' pictures, smallest first; later packs than pictures take the last one.</summary>
    public List<Sprite> packIcons = new();

    /// <summary>Lists the video offer at once; the packs follow when the store says what they cost.</summary>
    public void initializeHardCurrency()
    {
        var config = loadConfigFile();
        int reward = config.adRewardValue;
        var video = AddButton<HardCurrencyButton>(hardCurrencyButtonTemplate, hardCurrencyContainer, "watch video");
        if (video != null)
        {
            video.initialize(Text("watch video"), reward, "", "", () => watchVideo(reward));
            if (video.icon != null && videoIcon != null) video.icon.sprite = videoIcon;
            _videoOffer = video;
            _videoShown = null;
        }

        hardCurrencyDataMap = new();
        var bought = new List<KeyValuePair<string, InAppPurchaseManager.consumableBoughtCallback>>();
        foreach (var pack in config.hardCurrencies)
        {
            hardCurrencyDataMap[pack.productKey] = new HardCurrencyData(pack.productKey, pack.value, pack.discount);
            int value = pack.value;
            bought.Add(new(pack.productKey, () => buyHardCurrency(value)));
        }
        if (inAppPurchaseManager != null)
        {
            inAppPurchaseManager.initializationFailed = ShowStoreUnavailable;
            inAppPurchaseManager.purchaseFailed = TellPurchaseFailed;
            inAppPurchaseManager.InitializeConsumables(bought, initializeHardCurrencyUI);
        }
    }

    /// <summary>Stands in the coin tab, under the video offer, when the store cannot start.</summary>
    public const string storeUnavailableTemplate = "Data/Templates/Shop/StoreUnavailable";

    // Without a word the coin tab would only look half built.
    private void ShowStoreUnavailable()
    {
        if (hardCurrencyContainer == null || hardCurrencyContainer.IsDestroyed) return;
        if (hardCurrencyContainer.Transform.Find("StoreUnavailable") != null) return;
        if (Runtime.Assets.LoadTemplate(storeUnavailableTemplate) is not { } template)
        {
            Debug.LogError($"Shop: {storeUnavailableTemplate} is missing.");
            return;
        }
        Instantiate(template, hardCurrencyContainer.Transform).Name = "StoreUnavailable";
    }

    /// <summary>The text for a purchase the store turned down; a purchase it could not take at all means it is away.</summary>
    public static string PurchaseFailedKey(PurchaseFailureReason? reason) =>
        reason is { } r ? "purchase failed " + r : "store unavailable";

    private void TellPurchaseFailed(PurchaseFailureReason? reason)
    {
        // The player's own Cancel needs no answer.
        if (reason == PurchaseFailureReason.UserCancelled || IsDestroyed) return;
        ShopDialog.Tell(Runtime, Text("purchase failed"), Text(PurchaseFailedKey(reason)));
    }

    public void initializeHardCurrencyUI(Dictionary<string, InAppPurchaseManager.ConsumableData> consumableDatas)
    {
        int index = 0;
        foreach (var (key, pack) in hardCurrencyDataMap)
        {
            // A pack the store does not sell gets no button.
            if (!consumableDatas.TryGetValue(key, out var store)) continue;
            var button = AddButton<HardCurrencyButton>(hardCurrencyButtonTemplate, hardCurrencyContainer, key);
            if (button == null) continue;
            button.initialize(store.localizedTitle, pack.value, store.localizedPriceString, pack.discount, () => buyPack(pack));
            if (button.icon != null && packIcons.Count > 0) button.icon.sprite = packIcons[Math.Min(index, packIcons.Count - 1)];
            index++;
        }
        updateUI();
    }

    private HardCurrencyButton? _videoOffer;
    private bool? _videoShown;

    // The video offer is there only while there is a video to watch, never a button that does nothing.
    protected override void LateUpdate()
    {
        // Followed while the panel is closed too, so it opens right.
        if (_videoOffer == null || _videoOffer.IsDestroyed) return;
        bool available = AdManager.instance?.VideoAvailable ?? false;
        if (_videoShown == available) return;
        _videoShown = available;
        _videoOffer.GameObject.SetActive(available);
    }

    private void watchVideo(int reward)
    {
        if (AdManager.instance is not { VideoAvailable: true }) return;
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        analyticsManager?.sendTryToBuyItemEvent(coinsType, reward.ToString(CultureInfo.InvariantCulture));
        AdManager.instance?.PlayRewardedAd(() => buyHardCurrency(reward));
    }

    private void buyPack(HardCurrencyData pack)
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        analyticsManager?.sendTryToBuyItemEvent(coinsType, pack.value.ToString(CultureInfo.InvariantCulture));
        inAppPurchaseManager?.BuyProductID(pack.productKey);
    }

    /// <summary>Credits coins from a completed pack purchase or a watched video, saves, and goes back to the home menu.</summary>
    public void buyHardCurrency(int value)
    {
        analyticsManager?.sendBuyItemSuccessEvent(coinsType, value.ToString(CultureInfo.InvariantCulture));
        if (ProgressionManager.instance is not { gameData: not null } progression) return;
        // Coins are only ever added; a catalogue value below zero is refused when it is checked.
        if (value > 0) progression.addCoins(value);
        progression.save();
        updateUI();
        // The player sees what they got before the panels close.
        ShopDialog.Tell(Runtime, Text("coins added"), Runtime.Localization.Format("coins gained", CoinAmount(Math.Max(value, 0))),
            () => rideGameManager?.clickOnCloseUI());
    }
}
