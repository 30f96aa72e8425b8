using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>A coin offer of the shop: a pack sold through the store, or coins for watching a video.</summary>
public sealed class HardCurrencyButton : Component
{
    public delegate void clickCallback();

    public Label? currencyTitleText;
    public Label? currencyValueText;
    public Label? currencyPriceText;
    public Label? discountText;
    public GameObject? priceHolder;
    public GameObject? discountHolder;

    /// <summary>The offer's picture: a heap of coins, or the video sign.</summary>
    public Image? icon;

    private clickCallback? callback;

    public void initialize(string currencyTitle, int currencyValue, string currencyPrice, string discount, clickCallback cb)
    {
        if (currencyTitleText != null) currencyTitleText.text = currencyTitle;
        if (currencyValueText != null) currencyValueText.text = "x " + currencyValue.ToString(CultureInfo.InvariantCulture);
        if (currencyPriceText != null) currencyPriceText.text = currencyPrice;
        if (discountText != null) discountText.text = discount;
        priceHolder?.SetActive(true);
        if (currencyPrice == "") priceHolder?.SetActive(false);
        // An empty ribbon would only be a coloured blot.
        discountHolder?.SetActive(discount != "");
        callback = cb;
    }

    public void clickOnPurchaseButton()
    {
        if (callback != null) callback();
        else Debug.Log("Hard currency button not initialized: " + Name);
    }
}
