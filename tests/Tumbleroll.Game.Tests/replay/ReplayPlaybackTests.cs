using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Replays;

/// <summary>Rides recorded by the autopilot play back headless to the same outcome and time, whatever ran before.</summary>
public sealed class ReplayPlaybackTests
{
    /// <summary>Rides a level with the autopilot (and what <paramref name="between"/> adds after each frame) and returns its replay, through its bytes.</summary>
    internal static (AutoplayResult Result, Replay Replay) Record(TestRuntime test, int level, Action<RideGameManager, long>? between = null)
    {
        Replay? recorded = null;
        long frame = 0;
        var result = Autoplay.Ride(test.Runtime, () =>
        {
            test.Host.Step();
            if (test.Runtime.FindObjectOfType<RideRecorder>() is { replay: { } r }) recorded = r;
            if (between != null && test.Runtime.FindObjectOfType<RideGameManager>() is { rideStarted: true } ride) between(ride, frame++);
        }, level);
        Assert.NotNull(recorded);
        return (result, ReplayCodec.Decode(ReplayCodec.Encode(recorded!)));
    }

    /// <summary>Presses boost from inside the frame, where a player's key or button does, every half second.</summary>
    private sealed class KeyDasher : Component
    {
        protected override void Update()
        {
            if (Time.FrameCount % 30 == 0) FindObjectOfType<RideGameManager>()?.boost();
        }
    }

    // A pause of half a second in the middle of the race, and dashes pressed inside frames.
    private static void PauseAndDash(RideGameManager ride, long frame)
    {
        if (frame == 0) ride.GameObject.AddComponent<KeyDasher>();
        if (frame == 400) ride.pause();
        if (frame == 430) ride.resume();
    }

    public static TheoryData<int, bool> Levels => new()
    {
        { 11, false }, // lasers
        { 8, false },  // a breakable wall
        { 13, true },  // the Chameleon, dashed at from inside frames, with a pause
        { 17, false }, // the Runner
    };

    [Fact]
    public void Rides_with_lasers_a_wall_and_bosses_play_back_to_their_outcome_and_time_after_other_rides()
    {
        using var test = new TestRuntime();
        var recorded = Levels.Select(row => (row.Data.Item1, Record(test, row.Data.Item1, row.Data.Item2 ? PauseAndDash : null))).ToList();
        Assert.Contains(recorded, r => r.Item2.Replay.Dashes.Any(d => !d.BeforeFrame));

        // Played in another order, each after other rides (and another one's replay) in the same process.
        Assert.True(Autoplay.Ride(test.Runtime, () => test.Host.Step(), 20).Won);
        foreach (var (level, (result, replay)) in Enumerable.Reverse(recorded))
        {
            Assert.True(result.Won, result.ToString());
            var played = ReplayPlayback.Play(test.Host, replay);
            Assert.True(played.PlayedAsRecorded, $"level {level}: {played.Message}");
            Assert.Equal(ReplayOutcome.Won, played.Outcome);
            Assert.Equal(MathF.Round(result.Time * 100f), MathF.Round(played.Time * 100f));
            Assert.True(replay.Checkpoints.Count >= (int)result.Time, $"level {level}: {replay.Checkpoints.Count} checkpoints");
        }
        // And in a fresh process seeded otherwise, as a verifying service would.
        using var fresh = new TestRuntime(seed: 99);
        Assert.True(ReplayPlayback.Play(fresh.Host, recorded[2].Item2.Replay).PlayedAsRecorded);
    }

    [Fact]
    public void A_replay_that_rides_otherwise_stops_at_the_first_checkpoint_that_disagrees()
    {
        using var test = new TestRuntime();
        var (_, replay) = Record(test, 10);
        // The same ride with the world turned a hair differently from the third second on.
        var other = new Replay(replay.FrameCount) { World = replay.World, Level = replay.Level, LevelHash = replay.LevelHash, PhysicsVersion = replay.PhysicsVersion, TimeHundredths = replay.TimeHundredths };
        int changedFrom = replay.Checkpoints[2].Frame;
        for (int i = 0; i < replay.FrameCount; i++) other.AddFrame(replay.StepAt(i), (ushort)(replay.AngleAt(i) + (i > changedFrom ? 40 : 0)));
        other.Checkpoints.AddRange(replay.Checkpoints);

        var played = ReplayPlayback.Play(test.Host, other);

        Assert.False(played.PlayedAsRecorded);
        Assert.StartsWith("this replay does not play the same here: at second 4 ", played.Message);
    }

    [Fact]
    public void A_replay_of_a_changed_level_or_of_other_physics_is_refused_with_the_reason()
    {
        using var test = new TestRuntime();
        var (_, replay) = Record(test, 1);
        var level = File.ReadAllText(Path.Combine(TestRuntime.ShippedData, "Levels", "World1", "level1.json"));
        var changed = TestRuntime.MakeDataFolder(test, ("Levels/World1/level1.json", level.Replace("\"time3Star\"", "\"time3Star\" : 1, \"unused\"")));

        using var elsewhere = new TestRuntime(dataRoot: changed);
        var refused = ReplayPlayback.Play(elsewhere.Host, replay);
        Assert.Equal("level 1-1 has changed since this replay was recorded", refused.Refused);

        replay.PhysicsVersion = "Aether.Physics2D 9.9.9, bridge 1, ride 1";
        Assert.StartsWith("this replay was recorded on other physics (Aether.Physics2D 9.9.9", ReplayPlayback.WhyRefused(test.Runtime, replay));
        replay.PhysicsVersion = ReplayPlayback.PhysicsVersion;
        replay.Level = 77;
        Assert.Equal("level 1-77 is not in this game", ReplayPlayback.WhyRefused(test.Runtime, replay));
    }
}

/// <summary>What recording costs a frame.</summary>
// Counts this thread's allocations to the byte: beside other classes it now and then counts bytes its frames did not make.
[Collection(ProcessWide.Name)]
public sealed class RideRecordingCostTests
{
    [Fact]
    public void Recording_a_frame_of_a_race_allocates_nothing()
    {
        using var test = new TestRuntime();
        SharedData.selectedLevel = 8;
        test.Host.LoadScene("Game");
        test.Host.Step();
        Assert.True(test.Host.Press("Play"));
        test.Host.RunFor(4f);
        var recorder = test.Runtime.FindObjectOfType<RideRecorder>()!;
        var ride = test.Runtime.FindObjectOfType<RideGameManager>()!;
        Assert.False(ride.endGame);
        int frames = recorder.replay!.FrameCount;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++)
        {
            if (i % 100 == 0) recorder.noteDash(ride.worldAngle, beforeFrame: false);
            recorder.record();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(frames + 3000, recorder.replay.FrameCount);
    }
}
