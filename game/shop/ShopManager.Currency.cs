using Tumbleroll.Engine;

namespace Tumbleroll;

public partial class ShopManager
{
    /// <summary>The coin balance shown in the home menu's corner.</summary>
    public Label? currencyText;

    protected override void Start() => updateCurrencyText();

    /// <summary>Shows the saved game's coin balance.</summary>
    public void updateCurrencyText()
    {
        if (currencyText != null && ProgressionManager.instance?.gameData is { } data)
            currencyText.text = data.totalCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
