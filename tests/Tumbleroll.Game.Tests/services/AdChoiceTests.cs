/*
 * Drives the shipped ride scene through RideScene to check which promotions the house ads pick,
 * where a click on them leads, and how the rewarded video and the ads switch behave. The tests
 * first change the player's progress or preferences, then run frames and read the outcome from the
 * banner, the overlay and the visible menus. Time has to be run on after most actions, because
 * banners, videos and panels appear only after some frames.
 */
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Services;

/// <summary>What the house ads promote, what their clicks open, and the player's say over them, in the shipped ride scene.</summary>
public sealed class AdChoiceTests : IDisposable
{
    /// <summary>
    /// Three levels on the same corridor give the level promotions something to choose from. xUnit
    /// builds a new instance for each test, so no progress carries over.
    /// </summary>
    private readonly RideScene _s = new((1, RideScene.Corridor()), (2, RideScene.Corridor()), (3, RideScene.Corridor()));

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Both lookups search the scene again at each use, so they follow a banner or overlay that is
    /// replaced. Overlay is null while no full-window ad is up, which the tests use as the sign
    /// that it closed.
    /// </summary>
    private HouseAdBanner Banner => _s.Runtime.FindObjectOfType<HouseAdBanner>()!;
    private HouseAdOverlay? Overlay => _s.Runtime.FindObjectOfType<HouseAdOverlay>();
    private ProgressionManager.GameData Game => _s.Progress.gameData;

    [Fact]
    public void Neither_a_banner_nor_a_full_window_ad_promotes_an_owned_item_or_a_finished_level_and_a_shown_banner_moves_on_when_its_item_is_bought()
    {
        _s.Start();
        SharedData.maxLevel = 3;
        // Everything but one skin and one trail owned; levels 1 and 2 won, 3 open.
        var skins = Game.shop.ballSkins;
        var trails = Game.shop.trails;
        foreach (var k in skins) k.isUnlocked = k.path != "ball_sunny";
        foreach (var t in trails) t.isUnlocked = t.path != trails[^1].path;
        Game.levels[0].isCompleted = Game.levels[1].isCompleted = true;
        Game.maxLevelUnlocked = 3;
        var promos = _s.Ads.GetComponent<HouseAdNetwork>()!.Promos;
        // Nine draws leave room for three rounds of the three candidates. The set drops repeats
        // and order, so an owned item or a finished level among the draws would show as an extra
        // entry.
        var seen = Enumerable.Range(0, 9).Select(_ => promos.Next()!).Select(p => (p.Kind, p.Subject)).Distinct().ToHashSet();
        Assert.Equal([(HousePromo.Kind.Skin, "ball_sunny"), (HousePromo.Kind.Trail, trails[^1].path), (HousePromo.Kind.Level, "3")], seen);

        _s.Host.RunFor(0.5f);
        var banner = Banner;
        Assert.True(banner.GameObject.ActiveInHierarchy);
        var shown = banner.Promo!;
        // Counts on the banner showing a skin or a trail: a level promotion would be looked up
        // among the trails, and First would throw. The cast to object gives both branches one
        // type.
        var owned = shown.Kind == HousePromo.Kind.Skin ? skins.First(k => k.path == shown.Subject) as object : trails.First(t => t.path == shown.Subject);
        if (owned is ProgressionManager.BallSkinData skin) skin.isUnlocked = true;
        else ((ProgressionManager.TrailData)owned).isUnlocked = true;
        // The unlock is written straight into the data; the banner is expected to have moved on
        // one frame after the save.
        _s.Progress.save();
        _s.Host.Step();
        Assert.NotEqual(shown.Subject, banner.Promo!.Subject);

        // With everything owned and won there is nothing to promote, and the banner goes.
        foreach (var k in skins) k.isUnlocked = true;
        foreach (var t in trails) t.isUnlocked = true;
        // Level 3 was the last open one, so no level is left to promote either.
        Game.levels[2].isCompleted = true;
        Assert.Null(promos.Next());
        _s.Progress.save();
        _s.Host.Step();
        Assert.False(banner.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(HousePromo.Kind.Skin, "ball_sunny", "Canvas/BallSkinsMenu")]
    [InlineData(HousePromo.Kind.Trail, "trail_comet", "Canvas/TrailsMenu")]
    public void A_click_on_the_banner_opens_the_shop_on_the_promoted_item(HousePromo.Kind kind, string item, string menu)
    {
        _s.Start();
        _s.Host.RunFor(0.5f);
        var promos = _s.Ads.GetComponent<HouseAdNetwork>()!.Promos;
        // The promotion of the kind asked for, as the banner would show it.
        var promo = Enumerable.Range(0, 40).Select(_ => promos.NextItem()!).First(p => p.Kind == kind && p.Subject == item);
        // Puts the chosen promotion on the banner already in place, at its own size and position,
        // so the click does not depend on which item the rotation had reached.
        Banner.Place(Banner.Size, Banner.Position, promo, promos);
        var strip = Banner.strip!.ScreenRect.Center;
        // A click takes two frames, one that sees the button down and one that sees it up at the
        // same spot.
        _s.Runtime.Input.SetMouse(strip, true);
        _s.Host.Step();
        _s.Runtime.Input.SetMouse(strip, false);
        _s.Host.Step();
        Assert.True(_s.Shown(menu));
        Assert.False(_s.Shown("Canvas/PlayContainer"));
        Assert.Equal(item, UIEventSystem.For(_s.Runtime).Selected?.GameObject.Name);
    }

    [Fact]
    public void A_click_on_a_level_promotion_loads_that_level()
    {
        _s.Start();
        _s.Host.RunFor(0.5f);
        // With level 1 won and level 2 unlocked, level 2 is the one left to promote.
        Game.levels[0].isCompleted = true;
        Game.maxLevelUnlocked = 2;
        var promos = _s.Ads.GetComponent<HouseAdNetwork>()!.Promos;
        var promo = Enumerable.Range(0, 6).Select(_ => promos.Next()!).First(p => p.Kind == HousePromo.Kind.Level);
        Assert.Equal("2", promo.Subject);
        // Calls the handler directly, without going through the banner.
        RideGameManager.openPromotion(_s.Runtime, promo);
        _s.Host.Step(2);
        Assert.Equal(2, SharedData.selectedLevel);
        Assert.True(_s.Shown("Canvas/PlayContainer"));
    }

    // The won panel's gift, watched to its end, closed early, or with no video to watch.
    [Theory]
    [InlineData(false, "closed early")]
    [InlineData(true, "ads off")]
    [InlineData(false, "watched")]
    public void The_gift_is_offered_only_with_a_video_and_a_video_closed_early_offers_it_again(bool adsOff, string how)
    {
        // Set before Start, so the scene comes up with ads already off.
        if (adsOff) _s.Test.Runtime.Preferences.SetInt(HouseAdNetwork.adsOffPreference, 1);
        _s.Start();
        _s.StartRace();
        _s.Host.RunFor(0.5f);
        _s.Ride.preWin();
        _s.Ride.win();
        _s.Host.RunFor(1.2f);
        const string gift = "Canvas/WonUI/Panel/Bonus";
        // The gift shows exactly when ads are on; with ads off there is nothing further to click.
        Assert.Equal(!adsOff, _s.Shown(gift));
        if (adsOff) return;

        _s.Click(gift);
        Assert.NotNull(Overlay);
        Assert.False(_s.Shown(gift));
        if (how == "closed early")
        {
            // One second is well short of the video's end, so closing now earns nothing: the gift
            // returns and no loot appears.
            _s.Host.RunFor(1f);
            _s.Tap(Key.Enter);
            _s.Host.RunFor(0.5f);
            Assert.Null(Overlay);
            Assert.True(_s.Shown(gift));
            Assert.False(_s.Shown("Canvas/Loot"));
            return;
        }
        // Runs past the end of the video, so the reward is earned while the overlay is still open.
        _s.Host.RunFor(5.2f);
        Assert.True(Overlay!.RewardEarned);
        // The close button must be selected with its focus visible, so that a player on the
        // keyboard can see what Enter will press.
        Assert.True(UIEventSystem.For(_s.Runtime).Selected?.GameObject == Overlay.closeButton && UIEventSystem.For(_s.Runtime).FocusVisible);
        // Enter closes a video whose close button shows, as the button would.
        _s.Tap(Key.Enter);
        _s.Host.RunFor(0.3f);
        Assert.Null(Overlay);
        Assert.True(_s.Shown("Canvas/Loot"));
    }

    [Fact]
    public void The_ads_switch_in_the_settings_takes_the_banner_and_the_videos_away_and_brings_them_back()
    {
        _s.Start();
        _s.Host.RunFor(0.5f);
        _s.Ride.clickOnSettingsButton();
        _s.Host.Step();
        var toggle = _s.Find("Canvas/SettingsMenu/Rows/Ads/Switch").GetComponent<Toggle>()!;
        Assert.True(toggle.isOn);
        _s.Click("Canvas/SettingsMenu/Rows/Ads/Switch");
        Assert.Equal(1, _s.Runtime.Preferences.GetInt(HouseAdNetwork.adsOffPreference));
        Assert.Null(_s.Runtime.FindObjectOfType<HouseAdBanner>());
        Assert.False(_s.Ads.VideoAvailable);
        // A further second shows that nothing brings the banner back while the switch is off.
        _s.Host.RunFor(1f);
        Assert.Null(_s.Runtime.FindObjectOfType<HouseAdBanner>());

        _s.Click("Canvas/SettingsMenu/Rows/Ads/Switch");
        Assert.Equal(0, _s.Runtime.Preferences.GetInt(HouseAdNetwork.adsOffPreference));
        // Banner and video have to load again after the switch returns, hence the half second
        // before they are checked.
        _s.Host.RunFor(0.5f);
        Assert.True(_s.Runtime.FindObjectOfType<HouseAdBanner>() is { } b && b.GameObject.ActiveInHierarchy);
        Assert.True(_s.Ads.VideoAvailable && _s.Ads.rewarded!.IsLoaded());
    }
}
