using Tumbleroll.Engine;

namespace Tumbleroll;

public partial class RideGameManager
{
    public const string storeScheme = "market";

    /// <summary>The game's page, opened by the rate button: an https address or a store link.</summary>
    public string rateUrl = "market://details?id=com.brindleworks.tumbleroll";

    public void clicOnRateButton()
    {
        PlaySound(SoundManager.Sound.Click);
        if (!IsOpenableLink(rateUrl))
        {
            Debug.LogError($"The rate button's address '{rateUrl}' is neither an https address nor a {storeScheme}: link; it is not opened.");
            return;
        }
        var scheduler = Runtime.Scheduler;
        string url = rateUrl;
        // The opener may answer from its own thread; the log line is written on the game's.
        Runtime.Urls.Open(url, reason => scheduler.Post(() => Debug.LogError($"The game's page {url} could not be opened: {reason}")));
    }

    /// <summary>Only a web page over https, or the store's own link scheme, is ever handed to the system.</summary>
    public static bool IsOpenableLink(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (url.Any(char.IsControl) || url.Any(char.IsWhiteSpace)) return false;
        return uri.Scheme == Uri.UriSchemeHttps ? uri.Host.Length > 0 : uri.Scheme == storeScheme;
    }
}
