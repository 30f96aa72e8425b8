/*
 * Covers the states of a ride one transition at a time: home menu, countdown, race, slow motion,
 * pause, win, loss and the scene loaded next. Most tests start a level, bring it to the race and
 * call the ride manager's methods directly, then step the host and check the visible panels, time
 * scale, music and saved progress. Host seconds are real time, while panel delays and the slow
 * motion run in game time, so the waits depend on the time scale in force. Game data and the loss
 * count outlast a scene load, and several tests rely on that.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Play;

public sealed class RideFlowTests : IDisposable
{
    /// <summary>
    /// These five are shown and hidden together. The path is also passed as the assert message, so
    /// a failure names the element concerned.
    /// </summary>
    private static readonly string[] HomeMenu =
        ["Canvas/SettingsContainer", "Canvas/CurrencyContainer", "Canvas/GameTitleContainer", "Canvas/MenuContainer", "Canvas/PlayContainer"];

    private static readonly string[] RidePanels =
        ["Canvas/ControlUI", "Canvas/LostUI", "Canvas/WonUI", "Canvas/PauseUI", "Canvas/BackgroundLayerUI", "Canvas/CountdownUI", "Canvas/TimerUI"];

    /// <summary>
    /// Only levels 1 and 3 have maps. Level 3 has a two-second limit, so a loss by time comes
    /// quickly.
    /// </summary>
    private readonly RideScene _s = new((1, RideScene.Corridor()), (3, RideScene.Corridor(time3Star: 1f, time2Star: 1.5f, time1Star: 2)));

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_scene_opens_on_the_home_menu_with_time_frozen_and_the_level_named()
    {
        _s.Start(3);
        // A scale of zero is what holds the countdown behind the menu; Play sets it back to 1.
        Assert.Equal(0f, _s.Runtime.Time.TimeScale);
        Assert.All(HomeMenu, p => Assert.True(_s.Shown(p), p));
        Assert.All(RidePanels, p => Assert.False(_s.Shown(p), p));
        Assert.Equal("Up and Over", _s.Text("Canvas/GameTitleContainer/LevelTitle"));
        Assert.Equal("Level 3", _s.Text("Canvas/GameTitleContainer/LevelNumber"));
        Assert.Equal("Up and Over", _s.Text("Canvas/PauseUI/LevelName"));
        Assert.Equal(SoundManager.Music.Menu, SoundManager.instance!.LastMusicPlayed);
        Assert.NotNull(_s.Ads.bannerView);
        Assert.Equal(new System.Numerics.Vector2(0f, -9.8f), _s.Runtime.Physics.Gravity);

        // Frozen time holds the countdown and the timer however long the menu stays up.
        _s.Host.RunFor(5f);
        Assert.Equal("3", _s.Text("Canvas/CountdownUI/Number"));
        Assert.Equal(0f, _s.Timer.time);
    }

    [Fact]
    public void The_ride_and_end_scenes_load_with_every_reference_binding_and_text_resolved()
    {
        // Capturing begins before the scene loads, so warnings raised while references are being
        // resolved are caught too.
        using var log = new LogCapture();
        _s.Start();
        // Every grid item the map builder knows has its template in the shipped scene.
        var map = _s.Runtime.FindObjectOfType<MapManager>()!;
        Assert.All(map.tileMap, e => Assert.True(e.Value != null, e.Key));
        Assert.All(map.laserMap, e => Assert.True(e.Value != null, e.Key));
        Assert.Equal(6, map.laserMap.Count);
        Assert.NotNull(map.breakableWall);
        // Controls bind their methods when they start: show every panel once.
        // A panel shown may make objects of its own: walk the roots as they were.
        foreach (var o in _s.Scene.Roots.ToList()) ShowAll(o);
        // The objects just switched on need frames to start and bind their methods; without them a
        // bad binding would go unlogged.
        _s.Host.Step(2);
        _s.Runtime.Scenes.LoadScene("EndGame");
        _s.Host.Step(2);
        Assert.Equal("EndGame", _s.Scene.Name);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);

        // The end screen leads back to the ride, once its panel is closed.
        Assert.True(_s.Host.Press("Close"));
        _s.Host.Step();
        Assert.True(_s.Host.Press("Back"));
        _s.Host.Step(2);
        Assert.Equal("Game", _s.Scene.Name);
    }

    /// <summary>
    /// Switches on a whole subtree, parent before children, so that each child is active in the
    /// scene as soon as its own flag is set.
    /// </summary>
    private static void ShowAll(GameObject o)
    {
        o.SetActive(true);
        foreach (var c in o.Transform.Children) ShowAll(c.GameObject);
    }

    [Fact]
    public void A_level_without_a_file_leads_to_the_end_screen()
    {
        // No map was given for level 9, so the load finds nothing to build and the ride hands over
        // to the end scene.
        _s.Start(9);
        _s.Host.Step();
        Assert.Equal("EndGame", _s.Scene.Name);
    }

    [Fact]
    public void The_back_key_closes_a_menu_before_play_toggles_pause_during_the_ride_and_does_nothing_after_it()
    {
        _s.Start();
        // With a menu open over the home screen, the back key must close that menu and bring all
        // five home elements back, not pause anything.
        Assert.True(_s.Host.Press("Settings"));
        _s.Host.Step();
        Assert.True(_s.Shown("Canvas/SettingsMenu"));
        Assert.False(_s.Shown("Canvas/PlayContainer"));
        _s.Tap(Key.Escape);
        Assert.False(_s.Shown("Canvas/SettingsMenu"));
        Assert.All(HomeMenu, p => Assert.True(_s.Shown(p), p));

        _s.StartRace();
        _s.Tap(Key.Escape);
        Assert.True(_s.Shown("Canvas/PauseUI"));
        Assert.True(_s.Shown("Canvas/BackgroundLayerUI"));
        Assert.False(_s.Shown("Canvas/ControlUI"));
        Assert.Equal(0f, _s.Runtime.Time.TimeScale);
        _s.Tap(Key.Escape);
        Assert.False(_s.Shown("Canvas/PauseUI"));
        Assert.True(_s.Shown("Canvas/ControlUI"));
        Assert.Equal(1f, _s.Runtime.Time.TimeScale);

        // Once the ride has ended the same key must neither open the pause panel nor freeze time,
        // which would hold back the lost panel.
        _s.Ride.loseByTimer();
        _s.Tap(Key.Escape);
        Assert.False(_s.Shown("Canvas/PauseUI"));
        Assert.Equal(1f, _s.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Play_runs_a_three_second_countdown_then_the_race_starts_with_the_ride_music()
    {
        _s.Start();
        Assert.True(_s.Host.Press("Play"));
        _s.Host.Step();
        Assert.Equal(1f, _s.Runtime.Time.TimeScale);
        Assert.True(_s.Shown("Canvas/CountdownUI"));
        Assert.True(_s.Shown("Canvas/TimerUI"));
        Assert.All(HomeMenu, p => Assert.False(_s.Shown(p), p));
        Assert.Equal(SoundManager.Music.None, SoundManager.instance!.LastMusicPlayed);

        // About 1.5 seconds in, the number is in its second step: "3" during the first second, "2"
        // during the next, then "1".
        _s.Host.RunFor(1.5f);
        Assert.Equal("2", _s.Text("Canvas/CountdownUI/Number"));
        Assert.True(_s.Timer.isPaused);
        Assert.False(_s.Shown("Canvas/ControlUI"));

        // The total is now just over three seconds, so the countdown has ended and its object is
        // gone.
        _s.Host.RunFor(1.55f);
        Assert.False(_s.Shown("Canvas/CountdownUI"));
        Assert.True(_s.Shown("Canvas/ControlUI"));
        Assert.False(_s.Timer.isPaused);
        Assert.Equal(SoundManager.Music.Ride, SoundManager.instance.LastMusicPlayed);
        Assert.Null(_s.Runtime.FindObjectOfType<Countdown>());
    }

    [Fact]
    public void A_pause_gives_back_what_it_interrupted_the_countdown_or_the_slow_motion()
    {
        _s.Start();
        Assert.True(_s.Host.Press("Play"));
        // Half a second into the countdown. The controls were hidden before this pause, so
        // resuming must leave them hidden.
        _s.Host.Step(30);
        _s.Ride.pause();
        _s.Ride.resume();
        Assert.False(_s.Shown("Canvas/ControlUI"));
        Assert.Equal(1f, _s.Runtime.Time.TimeScale);

        // Half a second was already spent, so three more finish the countdown with the race under
        // way.
        _s.Host.RunFor(3f);
        _s.Ride.preWin();
        _s.Host.Step();
        _s.Ride.pause();
        Assert.Equal(0f, _s.Runtime.Time.TimeScale);
        _s.Ride.resume();
        // Resuming restores the scale found at the pause, 0.3, and not plain 1; otherwise a pause
        // would cut the slow motion short.
        Assert.Equal(0.3f, _s.Runtime.Time.TimeScale);
        Assert.False(_s.Shown("Canvas/ControlUI"));
    }

    [Fact]
    public void A_pre_win_slows_time_for_one_second_of_game_time_then_gives_the_controls_back()
    {
        _s.Start();
        _s.StartRace();
        _s.Ride.preWin();
        _s.Host.Step();
        Assert.Equal(0.3f, _s.Runtime.Time.TimeScale);
        Assert.False(_s.Shown("Canvas/ControlUI"));
        // The object's own flag is read, as it does not depend on whether the won panel around it
        // is up.
        Assert.True(_s.Find("Canvas/WonUI/Panel/Bonus").ActiveSelf);

        // At 0.3 speed one game second lasts 1 / 0.3, about 3.33 real seconds. After 3.2 the slow
        // motion still holds; 0.2 more takes it past the end.
        _s.Host.RunFor(3.2f);
        Assert.Equal(0.3f, _s.Runtime.Time.TimeScale);
        _s.Host.RunFor(0.2f);
        Assert.Equal(1f, _s.Runtime.Time.TimeScale);
        Assert.True(_s.Shown("Canvas/ControlUI"));
    }

    [Fact]
    public void Dying_in_the_slow_motion_keeps_it_and_shows_the_lost_panel_one_game_second_later()
    {
        _s.Start();
        _s.StartRace();
        _s.Ride.preWin();
        _s.Host.Step();
        // The source is kept in a variable and checked again after the restart, so a pitch left
        // over from this ride would show in the next.
        var music = SoundManager.instance!.SourceOf(SoundManager.Music.Ride)!;
        Assert.Equal(RideGameManager.preWinMusicSpeed, music.pitch);
        _s.Ride.loseByTimer();
        // The ride is over: its music is back at speed, now and in the next ride.
        Assert.Equal(1f, music.pitch);
        // The lost panel's delay also runs at 0.3 speed: 3.2 real seconds are 0.96 game seconds,
        // and 3.45 are about 1.04.
        _s.Host.RunFor(3.2f);
        Assert.False(_s.Shown("Canvas/LostUI"));
        _s.Host.RunFor(0.25f);
        Assert.True(_s.Shown("Canvas/LostUI"));
        Assert.Equal(0.3f, _s.Runtime.Time.TimeScale);
        Assert.False(_s.Shown("Canvas/ControlUI"));
        Assert.Equal("Time is up!", _s.Text("Canvas/LostUI/Panel/Reason"));
        _s.Ride.restartLevel();
        _s.Host.Step();
        _s.StartRace();
        Assert.Equal(1f, music.pitch);
    }

    [Theory]
    [InlineData("lost")]
    [InlineData("won")]
    [InlineData("paused")]
    [InlineData("racing")]
    public void The_retry_key_starts_the_same_level_at_its_countdown_from_every_panel(string where)
    {
        _s.Start(3);
        _s.StartRace();
        // "racing" has no case of its own: the key is then pressed in the middle of the race,
        // inside the level's two-second limit.
        switch (where)
        {
            case "lost":
                _s.Ride.loseByTimer();
                _s.Host.RunFor(1.1f);
                Assert.True(_s.Shown("Canvas/LostUI"));
                // The first loss of a run brings an interstitial, which keeps the keys until it is closed.
                _s.Tap(Key.R);
                Assert.False(_s.Shown("Canvas/CountdownUI"));
                // The overlay offers its close button after three seconds, and only once it is
                // closed does the retry key get through.
                _s.Host.RunFor(3.1f);
                Assert.True(_s.Host.Press("AdClose"));
                _s.Host.Step();
                break;
            case "won": _s.Ride.win(); _s.Host.RunFor(1.1f); Assert.True(_s.Shown("Canvas/WonUI")); break;
            // Time stands still here, so the retry must also set the scale back to 1 or the new
            // countdown would never move.
            case "paused": _s.Ride.pause(); break;
        }
        _s.Key(Key.R, true);
        _s.Host.Step();
        _s.Key(Key.R, false);
        // The key's frame asks for the scene; the next one is the new ride's first, at "3".
        _s.Host.Step();
        Assert.Equal(3, SharedData.selectedLevel);
        Assert.True(_s.Shown("Canvas/CountdownUI"));
        Assert.Equal("3", _s.Text("Canvas/CountdownUI/Number"));
        Assert.False(_s.Shown("Canvas/PlayContainer"));
        Assert.Equal(1f, _s.Runtime.Time.TimeScale);
        Assert.True(_s.Timer.isPaused);
    }

    [Fact]
    public void Quitting_in_the_slow_motion_leaves_the_next_ride_music_at_speed()
    {
        _s.Start();
        _s.StartRace();
        _s.Ride.preWin();
        _s.Host.Step();
        // Quitting from the pause leaves the ride without a win, a loss or the slow motion's own
        // end, so the music speed has to be reset on this way out too.
        _s.Ride.pause();
        _s.Ride.clickOnQuitButton();
        _s.Host.Step();
        _s.StartRace();
        var music = SoundManager.instance!.SourceOf(SoundManager.Music.Ride)!;
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.pitch);
    }

    [Fact]
    public void A_dying_boss_reports_pre_win_and_win_in_one_frame_and_the_ride_ends_at_normal_speed()
    {
        _s.Start();
        _s.StartRace();
        // No frame passes between the two calls, so the win must cancel the slow motion. At 0.3
        // speed the 1.1 seconds below would be only 0.33 game seconds, and the won panel would not
        // be up yet.
        _s.Ride.preWin();
        _s.Ride.win();
        _s.Host.RunFor(1.1f);
        Assert.Equal(1f, _s.Runtime.Time.TimeScale);
        Assert.True(_s.Shown("Canvas/WonUI"));
        Assert.False(_s.Shown("Canvas/ControlUI"));
        Assert.True(_s.Ride.endGame);
    }

    /// <summary>
    /// A new star is worth 100 and the boss bonus 1000: two new stars on a first boss win give 200
    /// + 1000 = 1200. A ride worse than the record, 1 star against 3, would give minus two new
    /// stars, which the clamp turns into none.
    /// </summary>
    [Theory]
    // record stars before, won before, boss level, stars of this ride -> coins
    [InlineData(0, false, false, 2, 200)]
    [InlineData(0, false, true, 2, 1200)]
    [InlineData(2, true, false, 2, 0)]
    [InlineData(2, true, true, 3, 100)]
    [InlineData(3, true, true, 1, 0)]
    public void Coins_pay_each_new_star_and_a_boss_level_pays_its_bonus_on_the_first_win_only(int before, bool completed, bool boss, int stars, int coins) =>
        Assert.Equal(coins, RideGameManager.CoinsForWin(Math.Max(stars - before, 0), boss, completed));

    [Fact]
    public void A_win_records_stars_best_time_and_coins_and_reveals_the_stars_a_second_later()
    {
        _s.Start();
        // An earlier record of one star and 9.5 seconds, so the win can show which values improve
        // and which stay.
        _s.Progress.gameData.levels[0].stars = 1;
        _s.Progress.gameData.levels[0].isCompleted = true;
        _s.Progress.gameData.levels[0].bestTime = 9.5f;
        int coinsBefore = _s.Progress.gameData.totalCoins;
        _s.StartRace();
        // The fourth decimal keeps the text at 12.34 whether the value is rounded or cut.
        _s.Timer.time = 12.3449f;
        _s.Ride.win();
        _s.Host.Step();

        // 12.34 s is past the 10 s three-star mark: two stars, one of them new.
        var level = _s.Progress.gameData.levels[0];
        Assert.Equal(2, level.stars);
        // The new time is slower than the record, so the best time stays while the stars go up
        // from 1 to 2.
        Assert.Equal(9.5f, level.bestTime);
        Assert.Equal(coinsBefore + 100, _s.Progress.gameData.totalCoins);
        Assert.Equal("+100", _s.Text("Canvas/WonUI/Panel/Coins/Earned"));
        Assert.Equal("9.50", _s.Text("Canvas/WonUI/Panel/Times/Best"));
        Assert.Equal("12.34", _s.Text("Canvas/WonUI/Panel/Times/Time"));
        Assert.Null(_s.Runtime.FindObjectOfType<Character>());
        Assert.Null(_s.Runtime.FindObjectOfType<EndStars>());
        Assert.False(_s.Shown("Canvas/WonUI"));

        _s.Host.RunFor(1f);
        Assert.True(_s.Shown("Canvas/WonUI"));
        Assert.Equal("star_appears", _s.Find("Canvas/WonUI/Panel/Stars/Slot1/Star1").GetComponent<AnimationPlayer>()!.CurrentClip);
        Assert.True(File.Exists(Path.Combine(_s.Test.PlayerFolder, "game.dat")));
    }

    [Fact]
    public void Interstitials_come_at_the_first_loss_of_the_run_and_then_at_every_second_one()
    {
        // Collects the numbers of the losses after which an overlay was found. All five run on one
        // runtime, since the count has to survive the scene loads.
        var requestedAt = new List<int>();
        for (int loss = 1; loss <= 5; loss++)
        {
            _s.Start(3);
            _s.StartRace();
            // The level's two-second limit runs out, then the lost panel waits a second.
            _s.Host.RunFor(2.1f);
            Assert.True(_s.Ride.endGame);
            Assert.False(_s.Shown("Canvas/LostUI"));
            _s.Host.RunFor(1f);
            Assert.True(_s.Shown("Canvas/LostUI"));
            if (_s.Runtime.FindObjectOfType<HouseAdOverlay>() != null)
            {
                requestedAt.Add(loss);
                // Its close button comes after three seconds of real time.
                _s.Host.RunFor(3f);
                Assert.True(_s.Host.Press("AdClose"));
                _s.Host.Step();
            }
            _s.Ride.restartLevel();
        }
        Assert.Equal([1, 3, 5], requestedAt);
    }

    [Fact]
    public void A_laser_death_shows_its_reason_and_reports_the_laser_that_killed()
    {
        _s.Start();
        var log = new EventLogAnalytics(Path.Combine(_s.Test.PlayerFolder, "events"));
        AnalyticsManager.service = log;
        _s.StartRace();
        var laser = _s.Runtime.CreateObject("Laser");
        // Only the parent carries the laser component. The ride is told of the beam, its child, so
        // the reason and id must be found by going up from the object that was hit.
        laser.AddComponent<Laser>().id = "2-0";
        var beam = _s.Runtime.CreateObject("Beam");
        beam.Transform.SetParent(laser.Transform);

        _s.Ride.loseHitByDeath(beam);
        Assert.Equal("A laser hit you!", _s.Text("Canvas/LostUI/Panel/Reason"));
        var lost = log.ReadAll().Single(e => e.GetProperty("event").GetString() == "lost-level").GetProperty("values");
        Assert.Equal("laser", lost.GetProperty("lostReason").GetString());
        Assert.Equal("2-0", lost.GetProperty("killerId").GetString());
    }

    /// <summary>
    /// With 8 unlocked, level 7 leads on to 8. With only 7 unlocked it is loaded again, and after
    /// 20 the end scene comes while the selected level stays 20.
    /// </summary>
    [Theory]
    // level played, highest unlocked -> level loaded next, or the end screen
    [InlineData(7, 8, "Game", 8)]
    [InlineData(7, 7, "Game", 7)]
    [InlineData(20, 20, "EndGame", 20)]
    public void Going_on_from_the_loot_panel_loads_the_next_level_or_the_end_screen(int level, int unlocked, string scene, int next)
    {
        _s.Start();
        SharedData.selectedLevel = level;
        _s.Progress.gameData.maxLevelUnlocked = unlocked;
        _s.Ride.clickOnGoToNextLevelButton();
        // The requested scene is read before any frame runs, so levels 7, 8 and 20 need no maps
        // here.
        Assert.Equal(scene, _s.Runtime.Scenes.PendingLoad);
        Assert.Equal(next, SharedData.selectedLevel);
    }
}
