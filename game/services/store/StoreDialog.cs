using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The sandbox store's confirmation: what is bought, its price, and that no money moves. Buy (or
/// Enter) confirms, Cancel (or Escape) declines; the template's <see cref="Modal"/> hands it the
/// keys, so the panel behind never sees them.
/// </summary>
public sealed class StoreDialog : Component
{
    public Label? title;
    public Label? description;
    public Label? price;

    private Action? _buy, _cancel;
    private bool _answered;

    /// <summary>Buy or Cancel was chosen; the dialog goes at the end of the frame.</summary>
    public bool IsAnswered => _answered;

    public void Open(ProductMetadata product, Action buy, Action cancel)
    {
        if (title != null) title.text = product.localizedTitle;
        if (description != null) description.text = product.localizedDescription;
        if (price != null) price.text = product.localizedPriceString;
        _buy = buy;
        _cancel = cancel;
    }

    public void clickOnBuyButton() => Answer(_buy);

    public void clickOnCancelButton() => Answer(_cancel);

    private void Answer(Action? answer)
    {
        if (_answered || answer == null) return;
        _answered = true;
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        Destroy(GameObject);
        answer();
    }
}
