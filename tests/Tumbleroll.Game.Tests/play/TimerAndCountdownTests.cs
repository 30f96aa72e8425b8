using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Play;

public sealed class TimerAndCountdownTests : IDisposable
{
    private const string TimeLabel = "Canvas/TimerUI/Time";
    private readonly RideScene _s = new((1, RideScene.Corridor(20, 30, 45)), (2, RideScene.Corridor(20, 30, 0)));

    public void Dispose() => _s.Dispose();

    private Label Display => _s.Find(TimeLabel).GetComponent<Label>()!;

    private int EndStarsShown()
    {
        var e = _s.Runtime.FindObjectOfType<EndStars>()!;
        return new[] { e.star1, e.star2, e.star3 }.Count(x => x != null && x.ActiveSelf);
    }

    /// <summary>Runs one frame that carries the race time from <paramref name="from"/> by <paramref name="step"/> seconds.</summary>
    private void FrameAt(float from, float step)
    {
        _s.Timer.time = from;
        _s.Host.FrameStep = step;
        _s.Host.Step();
        _s.Host.FrameStep = HeadlessHost.DefaultFrameStep;
    }

    [Fact]
    public void Crossing_the_star_thresholds_drops_an_end_star_and_changes_the_colour_and_the_limit_loses()
    {
        _s.Start();
        var own = Display.color;
        Assert.Equal("45.00", Display.text);
        _s.StartRace();

        FrameAt(19.99f, 0.01f);
        Assert.Equal(own, Display.color);
        Assert.Equal(3, EndStarsShown());
        Assert.Equal("25.00", Display.text);

        FrameAt(20f, 0.02f);
        Assert.Equal(Timer.twoStarsColor, Display.color);
        Assert.False(Display.bold);
        Assert.Equal(2, EndStarsShown());

        FrameAt(30f, 0.02f);
        Assert.Equal(Timer.oneStarColor, Display.color);
        Assert.True(Display.bold);
        Assert.Equal(1, EndStarsShown());

        FrameAt(44.99f, 0.02f);
        Assert.Equal("0.00", Display.text);
        Assert.Equal(45f, _s.Timer.getTime());
        Assert.Equal(0, EndStarsShown());
        Assert.True(_s.Ride.endGame);
        Assert.True(_s.Timer.isPaused);
    }

    private string Marks => _s.Text("Canvas/TimerUI/Marks");

    [Fact]
    public void The_timer_marks_where_each_star_is_lost_and_once_won_shows_the_time_taken()
    {
        _s.Start();
        // Beside the home menu's title, before any ride: the times to beat, no best yet.
        Assert.Equal("★★★ 20 s   ★★ 30 s", _s.Text("Canvas/GameTitleContainer/StarTimes"));
        _s.StartRace();
        Assert.Equal("★★★ 25.00  ·  ★★ 15.00", Marks);
        // A lost mark turns hollow: the state shows by shape, not only by the time's colour.
        FrameAt(20.5f, 0.01f);
        Assert.Equal("☆☆☆  ·  ★★ 15.00", Marks);
        FrameAt(30.5f, 0.01f);
        Assert.Equal("☆☆☆  ·  ☆☆", Marks);

        _s.Timer.time = 12.34f;
        _s.Ride.preWin();
        _s.Ride.win();
        Assert.Equal("Time taken: 12.34 s", Marks);
        // The next home menu of this level shows the best beside the star times.
        _s.Start();
        Assert.Equal("★★★ 20 s   ★★ 30 s   Best 12.34 s", _s.Text("Canvas/GameTitleContainer/StarTimes"));
    }

    [Fact]
    public void One_long_frame_over_both_thresholds_and_the_limit_loses_and_leaves_one_end_star_in_red()
    {
        _s.Start();
        _s.StartRace();
        FrameAt(25f, 4.89f);
        Assert.Equal(Timer.twoStarsColor, Display.color);
        FrameAt(29.9f, 15.1f);
        Assert.True(_s.Ride.endGame);
        Assert.Equal(1, EndStarsShown());
        Assert.Equal(Timer.oneStarColor, Display.color);
        Assert.True(Display.bold);
        Assert.Equal("0.00", Display.text);
    }

    [Theory]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.375f, 0.38f)]
    [InlineData(12.3449f, 12.34f)]
    [InlineData(12.3451f, 12.35f)]
    public void Race_time_is_kept_to_hundredths_with_halves_to_even(float time, float shown)
    {
        _s.Start();
        _s.Timer.time = time;
        Assert.Equal(shown, _s.Timer.getTime());
    }

    [Fact]
    public void Game_time_drives_the_race_time_so_pause_stops_it_and_slow_motion_slows_it()
    {
        _s.Start();
        _s.StartRace();
        float t0 = _s.Timer.time;
        _s.Ride.pause();
        _s.Host.RunFor(1f);
        Assert.Equal(t0, _s.Timer.time);
        _s.Ride.resume();
        _s.Ride.preWin();
        _s.Host.RunFor(1f);
        Assert.Equal(t0 + 0.3f, _s.Timer.time, 3);
    }

    [Fact]
    public void A_level_without_a_time_limit_is_not_played()
    {
        // It would never be lost, and a 3-star time of 0 would be beaten by nobody; the player goes on as from a missing level.
        using (LogExpect.Errors("time1Star is 0: a star time must be more than 0 seconds")) _s.Start(2);
        Assert.Equal("EndGame", _s.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_countdown_takes_one_step_per_frame_however_long_the_frame_and_starts_the_race_on_the_last()
    {
        _s.Start();
        var number = _s.Find("Canvas/CountdownUI/Number").GetComponent<Label>()!;
        Assert.True(_s.Host.Press("Play"));
        _s.Host.FrameStep = 1.5f;
        _s.Host.Step();
        Assert.Equal("2", number.text);
        Assert.True(_s.Timer.isPaused);
        // Time is up after this frame, but the number only moves one step, and the race starts on it.
        _s.Host.Step();
        Assert.Equal("1", number.text);
        Assert.False(_s.Shown("Canvas/CountdownUI"));
        Assert.False(_s.Timer.isPaused);
        Assert.True(_s.Shown("Canvas/ControlUI"));
    }
}
