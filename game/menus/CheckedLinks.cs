using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The one way the game hands an address to the system: only a web page over https, or the
/// store's own link scheme, is ever opened; anything else, and an opener that fails, is logged.
/// </summary>
public static class CheckedLinks
{
    public const string storeScheme = "market";

    public static bool IsOpenable(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (url.Any(char.IsControl) || url.Any(char.IsWhiteSpace)) return false;
        return uri.Scheme == Uri.UriSchemeHttps ? uri.Host.Length > 0 : uri.Scheme == storeScheme;
    }

    /// <summary>True for the store's own links, which only a phone's store opens.</summary>
    public static bool IsStoreLink(string url) => url.StartsWith(storeScheme + ":", StringComparison.Ordinal);

    /// <param name="what">What the address is, for the log ("The rate button's address").</param>
    public static void Open(GameRuntime runtime, string url, string what)
    {
        if (!IsOpenable(url))
        {
            Debug.LogError($"{what} '{url}' is neither an https address nor a {storeScheme}: link; it is not opened.");
            return;
        }
        var scheduler = runtime.Scheduler;
        // The opener may answer from its own thread; the log line is written on the game's.
        runtime.Urls.Open(url, reason => scheduler.Post(() => Debug.LogError($"{what} {url} could not be opened: {reason}")));
    }
}
