using Tumbleroll.Engine;

namespace Tumbleroll;

public partial class RideGameManager
{
    public const string storeScheme = CheckedLinks.storeScheme;

    /// <summary>The game's page, opened by the rate button: an https address or a store link.</summary>
    public string rateUrl = "market://details?id=com.brindleworks.tumbleroll";

    /// <summary>
    /// A store link means a phone's store, which a desktop does not have: there the game asks for
    /// the rating itself. An https page is opened as it is.
    /// </summary>
    public void clicOnRateButton()
    {
        PlaySound(SoundManager.Sound.Click);
        if (CheckedLinks.IsStoreLink(rateUrl) && CheckedLinks.IsOpenable(rateUrl))
        {
            RatingDialog.Open(Runtime);
            return;
        }
        CheckedLinks.Open(Runtime, rateUrl, "The rate button's address");
    }

    /// <summary>Only a web page over https, or the store's own link scheme, is ever handed to the system.</summary>
    public static bool IsOpenableLink(string url) => CheckedLinks.IsOpenable(url);
}
