/*
 * Exercises AdManager together with HouseAdNetwork: banner sizes and positions, the life of a
 * banner across scenes, and the load, show, reward and close cycle of videos and interstitials.
 * Each test starts on the home menu, asks the manager for an ad, runs the host for a stretch of
 * seconds and then reads the overlay, the payment counters and the captured log. The log lines
 * matter as much as the screen, since their order and number show when an ad was loaded, replaced
 * or refused.
 */
using System.Numerics;
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Services;

/// <summary>The ad manager with the house network, on the shipped ride scene's home menu, where game time stands still.</summary>
public sealed class AdManagerTests : IDisposable
{
    private readonly RideScene _s = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture is already listening when
    /// Start begins the first loads.
    /// </summary>
    private readonly LogCapture _log = new();
    /// <summary>
    /// Two counters with a callback each, so a test can tell which request was paid and not only
    /// that one was.
    /// </summary>
    private int _paidA, _paidB;

    public AdManagerTests() => _s.Start();

    public void Dispose()
    {
        _log.Dispose();
        _s.Dispose();
    }

    private AdManager Ads => _s.Ads;
    private HouseAdNetwork Network => _s.Ads.GetComponent<HouseAdNetwork>()!;
    private HouseAdOverlay? Overlay => _s.Runtime.FindObjectOfType<HouseAdOverlay>();

    private void PayA() => _paidA++;
    private void PayB() => _paidB++;

    private int Count(string line) => _log.Lines.Count(l => l.Text == line);

    /// <summary>Waits for the current video to load, asks for it and checks it is on screen.</summary>
    private HouseAdOverlay Watch(AdManager.AdRewardCallback callback)
    {
        // A request made before the video has loaded is held until it does, so waiting here makes
        // the overlay appear on the very next frame.
        Assert.True(_s.Host.RunUntil(() => Ads.rewarded!.IsLoaded(), 60));
        Ads.PlayRewardedAd(callback);
        _s.Host.Step();
        var overlay = Overlay;
        Assert.NotNull(overlay);
        // A video can be closed from its first frame, unlike an interstitial, which makes the
        // player wait.
        Assert.True(overlay.IsVideo && overlay.CanClose);
        return overlay;
    }

    /// <summary>
    /// Units are pixels times 160 over the dots per inch, and a width of -1, meaning full width,
    /// passes unchanged. So 100 at 480 gives 33.3, hence 33, and 320 at 96 gives 533.3, hence 533.
    /// The halves go to the even neighbour: 25 at 320 is 12.5 and becomes 12, while 27 is 13.5 and
    /// becomes 14.
    /// </summary>
    [Theory]
    [InlineData(-1f, 100f, 160f, -1, 100)]
    [InlineData(-1f, 100f, 480f, -1, 33)]
    [InlineData(50f, 25f, 320f, 25, 12)]
    [InlineData(320f, 27f, 320f, 160, 14)]
    [InlineData(320f, 50f, 96f, 533, 83)]
    public void A_banner_size_in_pixels_becomes_density_independent_units_rounded_half_to_even(float w, float h, float dpi, int dw, int dh) =>
        Assert.Equal(new AdSize(dw, dh), AdManager.BannerSize(new Vector2(w, h), dpi));

    /// <summary>
    /// 7 and -1 lie just past either end of the range 0 to 6, whose ends are checked as well.
    /// </summary>
    [Theory]
    [InlineData(7, AdPosition.Top)]
    [InlineData(-1, AdPosition.Top)]
    [InlineData(0, AdPosition.Top)]
    [InlineData(1, AdPosition.Bottom)]
    [InlineData(6, AdPosition.Center)]
    public void Banner_positions_outside_the_networks_pass_as_the_top(int value, AdPosition expected) =>
        Assert.Equal(expected, AdManager.GetAdPosition((AdManager.BannerAdPosition)value));

    [Fact]
    public void The_rides_banner_is_a_full_width_strip_at_the_top_under_the_panels_and_later_scenes_keep_that_one()
    {
        _s.Host.RunFor(0.5f);
        var banner = _s.Runtime.FindObjectOfType<HouseAdBanner>()!;
        Assert.Equal((new AdSize(-1, 107), AdPosition.Top), (banner.Size, banner.Position));
        // 107 units at 96 dots per inch: the 64 pixels asked for, in a window of the interface's own size.
        var rect = banner.strip!.ScreenRect;
        Assert.Equal((0f, 0f, 1280f), (rect.X, rect.Y, rect.Width));
        // 107 units come back as 107 × 96 / 160 = 64.2 pixels, so the height is checked within a
        // margin and not as exactly 64.
        Assert.InRange(rect.Height, 63.5f, 64.5f);
        var game = _s.Find("Canvas").GetComponent<Canvas>()!;
        // The canvas with the lower sort order is drawn first, which keeps the panels on top of
        // the banner.
        Assert.True(banner.GetComponent<Canvas>()!.sortOrder < game.sortOrder);
        Assert.False(string.IsNullOrEmpty(banner.title!.text));

        var manager = Ads;
        // Each Start brings the ride scene up again; the manager and its banner must outlive it
        // without a second one piling up.
        for (int i = 0; i < 3; i++)
        {
            _s.Start();
            _s.Host.RunFor(0.5f);
        }
        Assert.Same(manager, AdManager.instance);
        Assert.Equal([banner], Banners());
        Assert.True(banner.GameObject.ActiveInHierarchy);
    }

    private List<HouseAdBanner> Banners()
    {
        var banners = new List<HouseAdBanner>();
        _s.Runtime.Objects.FindObjectsOfType(banners);
        // Destroyed banners are left out, so a replaced one does not count beside its successor.
        return banners.Where(b => !b.IsDestroyed).ToList();
    }

    [Fact]
    public void A_position_keeps_one_banner_a_new_size_replaces_it_and_another_position_has_its_own()
    {
        _s.Host.RunFor(0.5f);
        var top = Ads.bannerView;
        // 50 pixels at 96 dots per inch are 83 units, against the ride's own 107, so the top
        // banner counts as a new size and is replaced.
        Ads.PlayBanner(new Vector2(-1f, 50f), AdManager.BannerAdPosition.Top);
        Ads.PlayBanner(new Vector2(-1f, 50f), AdManager.BannerAdPosition.Bottom);
        _s.Host.RunFor(0.5f);
        Assert.NotSame(top, Ads.bannerView);
        // Sorted, so the order in which the banners are found does not matter.
        var placed = Banners().Select(b => (b.Position, b.Size.Height)).Order().ToList();
        Assert.Equal([(AdPosition.Top, 83), (AdPosition.Bottom, 83)], placed);
    }

    [Fact]
    public void A_shown_banner_follows_a_change_of_language()
    {
        _s.Host.RunFor(0.5f);
        var banner = _s.Runtime.FindObjectOfType<HouseAdBanner>()!;
        var loc = _s.Runtime.Localization;
        var promo = banner.Promo!;
        // The text keys below are those of a skin promotion, so the test first makes sure that the
        // banner shows one.
        Assert.Equal(HousePromo.Kind.Skin, promo.Kind);
        Assert.Equal((loc.Get(promo.Subject), loc.Get("ad skin body")), (banner.title!.text, banner.body!.text));

        string englishBody = banner.body.text;
        loc.SetLanguage("fr");
        _s.Host.Step();
        Assert.NotEqual(englishBody, banner.body.text);
        Assert.Equal((loc.Get(promo.Subject), loc.Get("ad skin body")), (banner.title.text, banner.body.text));
    }

    [Fact]
    public void A_video_watched_to_the_end_pays_once_on_real_time_and_a_new_one_loads()
    {
        var overlay = Watch(PayA);
        // Game time is stopped on the home menu, so the video's progress can come only from real
        // time.
        Assert.Equal(0f, _s.Runtime.Time.TimeScale);
        // The reward falls between 4.8 and 5.1 seconds: just before it the bar is nearly full but
        // nothing is earned.
        _s.Host.RunFor(4.8f);
        Assert.False(overlay.RewardEarned);
        Assert.InRange(overlay.progressFill!.fillAmount, 0.9f, 0.99f);
        _s.Host.RunFor(0.3f);
        Assert.True(overlay.RewardEarned);
        _s.Host.RunFor(0.15f);
        Assert.Equal(1, _paidA);

        Assert.True(_s.Host.Press("AdClose"));
        _s.Host.RunFor(1f);
        Assert.Null(Overlay);
        // Closing after the reward must not pay a second time.
        Assert.Equal(1, _paidA);
        Assert.Null(Ads.PendingReward);
        string[] order = ["HandleRewardedAdLoaded event received", "HandleRewardedAdOpening event received",
            "HandleUserEarnedReward called...", "HandleRewardedAdClosed event received", "HandleRewardedAdLoaded event received"];
        // The last loaded line comes after the closed one: a video's replacement is loaded once it
        // has been closed.
        Assert.Equal(order, _log.Lines.Select(l => l.Text).Where(t => t.StartsWith("HandleRewarded") || t.StartsWith("HandleUser")));
        // The new video waits for a request instead of opening by itself.
        Assert.True(Ads.rewarded!.IsLoaded());

        Watch(PayB);
        _s.Host.RunFor(5.5f);
        // The first counter stays at 1, so the second video did not pay the earlier callback
        // again.
        Assert.Equal((1, 1), (_paidA, _paidB));
    }

    [Fact]
    public void In_a_narrow_window_a_full_window_ad_keeps_its_close_button_on_screen()
    {
        (_s.Runtime.Input.ScreenWidth, _s.Runtime.Input.ScreenHeight) = (400, 720);
        Watch(PayA);
        _s.Host.Step();
        // The search is by name over all objects, so it asks for an active one to avoid a hidden
        // button of the same name.
        var close = _s.Runtime.Objects.All.First(g => g.Name == "AdClose" && g.ActiveInHierarchy).GetComponent<UIElement>()!.ScreenRect;
        Assert.True(close.X >= 0f && close.Y >= 0f && close.Right <= 400f && close.Bottom <= 720f, close.ToString());
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_next_request_still_gets_a_video()
    {
        Watch(PayA);
        _s.Host.RunFor(2f);
        Assert.True(_s.Host.Press("AdClose"));
        // Longer than a whole video, so a payment still running after the close would show up.
        _s.Host.RunFor(6f);
        Assert.Equal(0, _paidA);
        // Replaced once, and the dropped request does not bring the new video up by itself.
        Assert.Null(Overlay);
        Assert.Null(Ads.PendingReward);
        // One line for the first video and one for its single replacement.
        Assert.Equal(2, Count("HandleRewardedAdLoaded event received"));

        Watch(PayB);
        _s.Host.RunFor(5.5f);
        Assert.Equal((0, 1), (_paidA, _paidB));
    }

    [Fact]
    public void A_request_before_the_first_video_loads_is_served_when_it_loads_and_only_the_latest_callback_pays()
    {
        Ads.PlayRewardedAd(PayA);
        // Takes the place of the first request, whose callback is then never paid.
        Ads.PlayRewardedAd(PayB);
        Assert.Null(Overlay);
        Assert.True(_s.Host.RunUntil(() => Overlay != null, 60));
        _s.Host.RunFor(5.5f);
        Assert.Equal((0, 1), (_paidA, _paidB));
    }

    [Fact]
    public void A_video_that_cannot_be_shown_is_replaced_once()
    {
        using var expected = LogExpect.Errors("the full-window ad template is missing");
        var template = Network.fullScreenTemplate;
        // Without its template the overlay cannot be built, which makes the coming request fail
        // although the video is loaded.
        Network.fullScreenTemplate = null;
        Assert.True(_s.Host.RunUntil(() => Ads.rewarded!.IsLoaded(), 60));
        var failed = Ads.rewarded;
        Ads.PlayRewardedAd(PayA);
        Assert.Equal(1, _log.Lines.Count(l => l.Text.StartsWith("HandleRewardedAdFailedToShow event received with message: ")));
        // The replacement is in place as soon as the call returns, with no frame run in between.
        Assert.NotSame(failed, Ads.rewarded);

        // Put back before the next request, so that the replacement video can open.
        Network.fullScreenTemplate = template;
        Watch(PayB);
        _s.Host.RunFor(5.5f);
        Assert.Equal((0, 1), (_paidA, _paidB));
    }

    [Fact]
    public void An_interstitial_offers_its_close_button_after_three_real_seconds_and_the_next_one_loads_meanwhile()
    {
        Assert.True(_s.Host.RunUntil(() => Ads.interstitial!.IsLoaded(), 60));
        var shown = Ads.interstitial;
        Ads.ShowInterstitialAd();
        // The manager swaps in the next interstitial within the same call, so the old one is kept
        // above for comparison.
        Assert.NotSame(shown, Ads.interstitial);
        _s.Host.RunFor(2.9f);
        var overlay = Overlay!;
        Assert.False(overlay.IsVideo || overlay.CanClose);
        // Press reports false while there is no close button to press; 2.9 and then 3.05 seconds
        // put the check on either side of the three-second mark.
        Assert.False(_s.Host.Press("AdClose"));
        _s.Host.RunFor(0.15f);
        Assert.True(Ads.interstitial!.IsLoaded());
        Assert.True(_s.Host.Press("AdClose"));
        _s.Host.Step();
        Assert.Null(Overlay);
        string[] order = ["HandleAdLoaded event received", "HandleAdOpened event received", "HandleAdLoaded event received", "HandleAdClosed event received"];
        // The second loaded line stands before the closed one, so the next ad was ready while this
        // one was still up. The prefix leaves out the lines of the rewarded videos, which start
        // with HandleRewardedAd.
        Assert.Equal(order, _log.Lines.Select(l => l.Text).Where(t => t.StartsWith("HandleAd")));
    }

    [Fact]
    public void With_ads_switched_off_nothing_loads_nothing_shows_and_nothing_is_retried()
    {
        // Set before the first ads have loaded (they take a few tenths of a second).
        _s.Runtime.Preferences.SetInt(HouseAdNetwork.adsOffPreference, 1);
        Ads.PlayRewardedAd(PayA);
        Ads.ShowInterstitialAd();
        // Ten seconds give a retry ample time to show itself in the log.
        _s.Host.RunFor(10f);
        Assert.Null(Overlay);
        Assert.Null(_s.Runtime.FindObjectOfType<HouseAdBanner>());
        Assert.Equal(0, _paidA);
        // One refusal for each kind of ad: neither the requests above nor the passing time caused
        // another attempt.
        Assert.Equal(1, Count("HandleRewardedAdFailedToLoad event received with message: " + HouseAdNetwork.noFillMessage));
        Assert.Equal(1, Count("HandleFailedToReceiveAd event received with message: " + HouseAdNetwork.noFillMessage));
    }
}
