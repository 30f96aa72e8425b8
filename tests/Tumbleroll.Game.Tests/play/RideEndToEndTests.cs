/*
 * Plays complete rides on two small corridor levels, level 1 with generous star times and level 2
 * with a limit too short to finish. The tests start the scene, press Play, let the countdown run
 * out and then step the host frame by frame until the ride is won, lost or paused. Results are
 * read from what a player would meet: panels, texts, the saved file and the logged events. One
 * test calls the win and next-level methods directly, because it is about the scene change and not
 * the rolling.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Play;

/// <summary>Whole rides through the shipped scene and templates, driven only by presses and keys.</summary>
public sealed class RideEndToEndTests : IDisposable
{
    /// <summary>
    /// The largest time is the ride's limit: level 2 is lost after 1.5 seconds, while level 1
    /// leaves 30.
    /// </summary>
    private readonly RideScene _s = new((1, RideScene.Corridor(time3Star: 10, time2Star: 20, time1Star: 30)), (2, RideScene.Corridor(time3Star: 1f, time2Star: 1.2f, time1Star: 1.5f)));

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Looks the ball up again at each read, so it works only while a ball exists; after a win or a
    /// loss there is none to find.
    /// </summary>
    private Vector3 BallAt => _s.Runtime.FindObjectOfType<Character>()!.Transform.Position;

    [Fact]
    public void Turning_the_world_with_the_keys_rolls_the_ball_to_the_end_and_the_win_pays_into_the_saved_game()
    {
        _s.Start();
        // The log replaces the analytics service before Play, so the events of the whole ride land
        // in this test's own folder.
        var events = new EventLogAnalytics(Path.Combine(_s.Test.PlayerFolder, "events"));
        AnalyticsManager.service = events;
        int coinsBefore = _s.Progress.gameData.totalCoins;
        Assert.True(_s.Host.Press("Play"));
        // Three seconds of countdown and a small margin, after which the ball is free and the keys
        // turn the world.
        _s.Host.RunFor(3.1f);

        // The end lies to the right: a quarter turn makes right the way down.
        _s.Key(Key.Right, true);
        // The upper bound matters because angles read back from 0 to 360: a turn the wrong way
        // would read as, say, 350 and pass a bare "at least 88".
        Assert.True(_s.Host.RunUntil(() => _s.Ride.getRotation() is >= 88f and < 180f, 120));
        _s.Key(Key.Right, false);
        Assert.True(_s.Host.RunUntil(() => _s.Shown("Canvas/WonUI"), 60 * 15));

        // Ten seconds is the three-star mark, which is what makes the 300 coins and three stars
        // below the right numbers.
        Assert.True(_s.Timer.getTime() <= 10f);
        var stars = _s.Ride.starContainer!.stars;
        _s.Host.RunFor(2.5f);
        Assert.All(stars, s => Assert.Equal(Star.appearClip, s.starAnimation!.CurrentClip));
        Assert.Equal("+300", _s.Text("Canvas/WonUI/Panel/Coins/Earned"));

        // Decoding the file from disk, not looking at the game data in memory, shows that the win
        // was really written.
        var saved = SaveFileReader.Decode(File.ReadAllBytes(Path.Combine(_s.Test.PlayerFolder, "game.dat")));
        Assert.Equal(coinsBefore + 300, saved.totalCoins);
        Assert.Equal(3, saved.levels[0].stars);
        Assert.True(saved.levels[0].isCompleted);
        Assert.Equal(2, saved.maxLevelUnlocked);

        // Single fails on a missing event and on a repeated one, so the win must be reported
        // exactly once.
        var won = events.ReadAll().Single(e => e.GetProperty("event").GetString() == "won-level").GetProperty("values");
        Assert.Equal(3, won.GetProperty("stars").GetInt32());

        // The next level's home menu shows the new balance.
        Assert.True(_s.Host.Press("Next"));
        _s.Host.Step(2);
        Assert.Equal((coinsBefore + 300).ToString(), _s.Text("Canvas/CurrencyContainer/Coins"));
    }

    [Fact]
    public void Running_out_of_time_loses_and_shows_the_lost_panel_one_game_second_later()
    {
        _s.Start(2);
        Assert.True(_s.Host.Press("Play"));
        _s.Host.RunFor(3.1f);
        // 120 frames are two seconds, enough for the 1.5-second limit. The wait stops on the frame
        // of the loss, so the delay measured next starts there.
        Assert.True(_s.Host.RunUntil(() => _s.Ride.endGame, 120));
        Assert.Equal("0.00", _s.Text("Canvas/TimerUI/Time"));
        Assert.Null(_s.Runtime.FindObjectOfType<Character>());
        // 0.95 and then 0.1 seconds bracket the one-second delay: the panel must be hidden just
        // before it and up just after.
        _s.Host.RunFor(0.95f);
        Assert.False(_s.Shown("Canvas/LostUI"));
        _s.Host.RunFor(0.1f);
        Assert.True(_s.Shown("Canvas/LostUI"));
        Assert.Equal("Time is up!", _s.Text("Canvas/LostUI/Panel/Reason"));

        // Retry loads the same level afresh, straight at its countdown: no home menu, no Play.
        Assert.True(_s.Host.Press("Retry"));
        // The load, then the new ride's first frame, which begins its countdown.
        _s.Host.Step(2);
        Assert.Equal(2, SharedData.selectedLevel);
        Assert.True(_s.Ride.rideStarted);
        Assert.True(_s.Shown("Canvas/CountdownUI"));
        Assert.False(_s.Shown("Canvas/PlayContainer"));
        Assert.NotEqual(SoundManager.Music.Menu, SoundManager.instance!.LastMusicPlayed);
        _s.Host.RunFor(3.05f);
        Assert.False(_s.Timer.isPaused);
        Assert.True(_s.Shown("Canvas/ControlUI"));
    }

    [Fact]
    public void Next_goes_on_through_the_home_menu_with_the_next_level_named()
    {
        _s.Start(1);
        _s.StartRace();
        _s.Ride.win();
        // The won panel comes one second after the win, so the ride moves on from the state in
        // which a player could press Next.
        _s.Host.RunFor(1.1f);
        _s.Ride.nextLevel();
        _s.Host.Step();
        Assert.Equal("Game", _s.Scene.Name);
        Assert.False(_s.Ride.rideStarted);
        Assert.True(_s.Shown("Canvas/PlayContainer"));
        Assert.Equal("Level 2", _s.Text("Canvas/GameTitleContainer/LevelNumber"));
    }

    [Fact]
    public void Escape_pauses_a_rolling_ball_and_nothing_moves_until_it_resumes()
    {
        _s.Start();
        Assert.True(_s.Host.Press("Play"));
        _s.Host.RunFor(3.1f);
        // A short turn and ten free frames set the ball moving, otherwise the equal positions
        // during the pause would prove nothing.
        _s.Key(Key.Right, true);
        _s.Host.Step(20);
        _s.Key(Key.Right, false);
        _s.Host.Step(10);

        _s.Tap(Key.Escape);
        Assert.True(_s.Shown("Canvas/PauseUI"));
        var ball = BallAt;
        float rotation = _s.Ride.getRotation();
        float time = _s.Timer.time;
        var camera = _s.Rig.Transform.Position;
        // The turn key is held through the whole pause, so the unchanged rotation shows that input
        // is ignored as well as time being stopped.
        _s.Key(Key.Right, true);
        _s.Host.RunFor(2f);
        _s.Key(Key.Right, false);
        Assert.Equal(ball, BallAt);
        Assert.Equal(rotation, _s.Ride.getRotation());
        Assert.Equal(time, _s.Timer.time);
        Assert.Equal(camera, _s.Rig.Transform.Position);

        _s.Tap(Key.Escape);
        _s.Host.Step(10);
        Assert.NotEqual(ball, BallAt);
        Assert.True(_s.Timer.time > time);
    }
}
