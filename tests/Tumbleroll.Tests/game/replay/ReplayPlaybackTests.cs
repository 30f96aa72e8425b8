using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Replays;

/// <summary>Rides recorded by the autopilot play back headless to the same outcome and time, whatever ran before.</summary>
public sealed class ReplayPlaybackTests
{
    /// <summary>Rides a level with the autopilot and returns the ride's replay, decoded from its bytes.</summary>
    internal static (AutoplayResult Result, Replay Replay) Record(TestRuntime test, int level)
    {
        Replay? recorded = null;
        var result = Autoplay.Ride(test.Runtime, () =>
        {
            test.Host.Step();
            if (test.Runtime.FindObjectOfType<RideRecorder>() is { replay: { } r }) recorded = r;
        }, level);
        Assert.NotNull(recorded);
        return (result, ReplayCodec.Decode(ReplayCodec.Encode(recorded!)));
    }

    [Fact]
    public void Rides_with_lasers_a_wall_and_bosses_play_back_to_their_outcome_and_time_after_other_rides()
    {
        // 11: lasers; 8: a breakable wall; 13: the Chameleon; 17: the Runner.
        int[] levels = [11, 8, 13, 17];
        using var test = new TestRuntime();
        var recorded = levels.Select(n => Record(test, n)).ToList();

        // Played in another order, each after other rides (and another one's replay) in the same process.
        Assert.True(Autoplay.Ride(test.Runtime, () => test.Host.Step(), 20).Won);
        foreach (var (result, replay) in Enumerable.Reverse(recorded))
        {
            Assert.True(result.Won, result.ToString());
            var played = ReplayPlayback.Play(test.Host, replay);
            Assert.True(played.PlayedAsRecorded, $"level {result.Level}: {played.Message}");
            Assert.Equal(ReplayOutcome.Won, played.Outcome);
            Assert.Equal(MathF.Round(result.Time * 100f), MathF.Round(played.Time * 100f));
            Assert.True(replay.Checkpoints.Count >= (int)result.Time, $"level {result.Level}: {replay.Checkpoints.Count} checkpoints");
        }
        // And in a fresh process, as a verifying service would.
        using var fresh = new TestRuntime(seed: 99);
        Assert.True(ReplayPlayback.Play(fresh.Host, recorded[2].Replay).PlayedAsRecorded);
    }
}
