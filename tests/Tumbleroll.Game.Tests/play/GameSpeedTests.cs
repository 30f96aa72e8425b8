using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Replays;

namespace Tumbleroll.Tests.Game.Play;

/// <summary>The game speed setting: a slowed ride as the player lives it, and what its win leaves behind.</summary>
public sealed class GameSpeedTests
{
    /// <summary>A ride by the autopilot: real seconds from Play to its end, the real and game seconds of its frames at normal scale (outside the slow-motion finish), its time and replay.</summary>
    private static (double Real, double RealAtScale1, double GameAtScale1, float RideTime, Replay Replay) Ride(TestRuntime test, int speed, int level = 1)
    {
        GameSettings.For(test.Runtime).setGameSpeed(speed);
        double started = 0, ended = 0, real1 = 0, game1 = 0;
        var time = test.Runtime.Time;
        var (result, replay) = ReplayPlaybackTests.Record(test, level, (ride, frame) =>
        {
            if (frame == 0) started = time.UnscaledTime - time.UnscaledDeltaTime;
            if (ride.endGame && ended == 0) ended = time.UnscaledTime;
            if (!ride.endGame && time.TimeScale == 1f) (real1, game1) = (real1 + time.UnscaledDeltaTime, game1 + time.DeltaTime);
        });
        Assert.True(result.Won, result.ToString());
        return (ended - started, real1, game1, result.Time, replay);
    }

    [Fact]
    public void At_half_speed_a_ride_takes_twice_the_real_time_for_the_same_ride_time_and_its_win_is_marked_assisted()
    {
        using var full = new TestRuntime();
        var (realFull, real1Full, game1Full, timeFull, _) = Ride(full, 100);
        Assert.Equal("", Improvement(full));

        using var half = new TestRuntime();
        var (realHalf, real1Half, game1Half, timeHalf, replay) = Ride(half, 50);

        // Every second of the ride, countdown included, takes two of real time; the timer counts
        // ride time, so the same ride (the autopilot steers by what it sees) ends at about the same time.
        Assert.Equal(real1Full, game1Full, 1e-3);
        Assert.Equal(real1Half, 2 * game1Half, 1e-3);
        Assert.InRange(realHalf / realFull, 1.9, 2.1);
        Assert.InRange(timeHalf, timeFull * 0.95f, timeFull * 1.05f);

        // Marked on the won panel, kept in the assisted times, not as the level's best time nor its best run.
        var won = half.Runtime.Scenes.ActiveScene;
        Assert.True(won.Find("Canvas/WonUI")!.ActiveInHierarchy);
        Assert.Equal("Assisted ride: 50% speed", Improvement(half));
        var levelData = ProgressionManager.instance!.gameData.levels[0];
        Assert.True(levelData.isCompleted);
        Assert.True(levelData.stars > 0);
        Assert.Equal(0f, levelData.bestTime);
        var kept = new AssistedTimes(half.PlayerFolder).best(1, 1);
        Assert.NotNull(kept);
        Assert.Equal((MathF.Round(timeHalf * 100f), 50), (MathF.Round(kept!.time * 100f), kept.speed));
        Assert.Null(ReplayStore.For(half.Runtime).best(1, 1));
        Assert.True(half.Runtime.FindObjectOfType<RideRecorder>()!.replay!.Assisted);
        // The menus after the ride go at full speed again.
        Assert.Equal(1f, half.Runtime.Time.Speed);

        // Its replay plays the same ride again, as a watcher or a verifying service would play it.
        using var fresh = new TestRuntime(seed: 7);
        var played = ReplayPlayback.Play(fresh.Host, ReplayCodec.Decode(ReplayCodec.Encode(replay)));
        Assert.True(played.PlayedAsRecorded, played.Message);
        Assert.Equal(MathF.Round(timeHalf * 100f), MathF.Round(played.Time * 100f));
    }

    [Fact]
    public void An_assisted_time_is_kept_only_when_it_beats_the_one_before_and_an_unreadable_record_is_set_aside()
    {
        using var test = new TestRuntime();
        var times = new AssistedTimes(test.PlayerFolder);
        Assert.True(times.note(1, 2, 20f, 50));
        Assert.False(times.note(1, 2, 21f, 80));
        Assert.True(times.note(1, 2, 19f, 70));
        var again = new AssistedTimes(test.PlayerFolder).best(1, 2)!;
        Assert.Equal((19f, 70), (again.time, again.speed));

        File.WriteAllText(times.FilePath, "{ \"levels\": [ { \"world\": 1, ");
        using var log = new LogCapture();
        var broken = new AssistedTimes(test.PlayerFolder);
        Assert.Null(broken.best(1, 2));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(AssistedTimes.FileName));
        Assert.Equal("{ \"levels\": [ { \"world\": 1, ", File.ReadAllText(times.FilePath + ".unreadable"));
        Assert.True(broken.note(1, 2, 25f, 60));
        Assert.Equal(25f, new AssistedTimes(test.PlayerFolder).best(1, 2)!.time);
    }

    private static string Improvement(TestRuntime test) =>
        test.Runtime.Scenes.ActiveScene.Find("Canvas/WonUI/Panel/Improvement")!.GetComponent<Label>()!.text;
}
