using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// What a ball-skin button and a trail button share: the title, the price while the item is
/// locked (coloured by whether the balance covers it), the equip control once it is owned, and
/// the one action the shop gives it, which buys or equips.
/// </summary>
public abstract class ShopItemButton : Component
{
    public delegate void ClickCallback();

    public Label? titleText;
    public Label? priceText;
    public GameObject? priceContainer;
    public Color buyablePriceColor = new(0.23f, 0.18f, 0.42f);
    public Color notBuyablePriceColor = new(0.75f, 0.22f, 0.17f);
    public GameObject? equipContainer;
    public Label? equipText;
    public Button? equipButton;

    public string path = "";
    public int price;

    private ClickCallback? callback;

    /// <summary>Where the item's picture is loaded from.</summary>
    protected abstract string PicturePath(string key);

    /// <summary>Shows the loaded picture of the item.</summary>
    protected abstract void ShowPicture(Sprite sprite);

    /// <summary>What the log says when the button is pressed before the shop filled it.</summary>
    protected abstract string NotInitializedLine { get; }

    public void initialize(string _path, int _price, string title, ClickCallback cb)
    {
        price = _price;
        callback = cb;
        path = _path;
        if (titleText != null) titleText.text = title;
        if (priceText != null) priceText.text = "x " + _price.ToString(CultureInfo.InvariantCulture);
        // A missing picture comes back as the placeholder, so the item can still be seen and bought.
        ShowPicture(Runtime.Assets.LoadSprite(PicturePath(_path)));
    }

    public void updateUI(int userSoftCurrency, bool isUnlocked, bool isEquiped)
    {
        priceContainer?.SetActive(false);
        equipContainer?.SetActive(false);
        if (isUnlocked)
        {
            equipContainer?.SetActive(true);
            if (equipText != null) equipText.text = Runtime.Localization.Get(isEquiped ? "equiped" : "equip");
            if (equipButton != null) equipButton.interactable = !isEquiped;
            return;
        }
        priceContainer?.SetActive(true);
        if (priceText != null) priceText.color = userSoftCurrency < price ? notBuyablePriceColor : buyablePriceColor;
    }

    public void clickOnPurchaseButton()
    {
        if (callback != null) callback();
        else Debug.Log(NotInitializedLine + Name);
    }
}
