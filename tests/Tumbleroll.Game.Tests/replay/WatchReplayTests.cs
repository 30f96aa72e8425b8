using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Replays;

/// <summary>"Watch best run": from the level map, paused and sped up, it still plays as recorded.</summary>
public sealed class WatchReplayTests
{
    [Fact]
    public void The_map_offers_a_won_levels_best_run_and_pauses_and_double_speed_leave_it_as_recorded()
    {
        using var test = new TestRuntime();
        Assert.True(Autoplay.Ride(test.Runtime, () => test.Host.Step(), 10).Won);
        ReplayStore.Flush();
        var best = ReplayStore.For(test.Runtime).best(1, 10)!;

        SharedData.selectedLevel = 10;
        test.Host.LoadScene("Game");
        test.Host.Step();
        var ride = test.Runtime.FindObjectOfType<RideGameManager>()!;
        ride.clickOnMapButton();
        test.Host.Step(2);
        var tiles = test.Runtime.Scenes.ActiveScene.Find("Canvas/MapMenu/Grid/Content")!.Transform;
        // Only the won level offers its best run.
        Assert.Equal(["Level10"], tiles.Children.Where(t => t.Find("Watch") is { GameObject.ActiveSelf: true }).Select(t => t.GameObject.Name).ToArray());
        tiles.Find("Level10/Watch")!.GameObject.GetComponent<Button>()!.Press();
        test.Host.Step(2);

        var player = test.Runtime.FindObjectOfType<ReplayPlayer>()!;
        Assert.True(test.Runtime.FindObjectOfType<RideGameManager>()!.replayDriven);
        // The window's pacing, as a display at 60 Hz asks for it: double speed runs two recorded frames a frame.
        Span<float> steps = stackalloc float[FramePacing.MaxFramesPerHostFrame];
        player.speed = 2f;
        Assert.Equal(2, player.Frames(1f / 60f, steps));
        Assert.Equal(best.StepAt(0), steps[0]);
        player.speed = 1f;

        // Paused for a while twice, at double speed in between: frozen frames are no recorded ones.
        long frame = 0;
        while (!player.done && frame < 5000)
        {
            if (frame == 200 || frame == 700) player.paused = true;
            if (frame == 260 || frame == 800) player.paused = false;
            if (frame == 400) player.speed = 2f;
            int n = player.paused ? 1 : player.speed > 1f ? 2 : 1;
            for (int i = 0; i < n && !player.done; i++)
            {
                test.Host.FrameStep = player.paused ? 1f / 60f : player.nextStep;
                test.Host.Step();
            }
            frame++;
        }
        Assert.True(player.playedAsRecorded, player.mismatch);
        // Nothing was won twice: the save still has the one win.
        Assert.Equal(best.Time, ProgressionManager.instance!.getBestTime(), 2);
    }
}

/// <summary>A replay watched in a real window, its frames paced by the replay itself.</summary>
public sealed class WatchInWindowTests
{
    [SkippableFact]
    public void A_replay_plays_as_recorded_in_the_window()
    {
        var problem = WindowHost.DisplayProblem();
        Skip.If(problem != null, $"No window here ({problem}): run under xvfb-run to test it.");
        using var test = new TestRuntime();
        Assert.True(Autoplay.Ride(test.Runtime, () => test.Host.Step(), 10).Won);
        ReplayStore.Flush();

        var (code, log) = Tumbleroll.Tests.Engine.Hosts.WindowScreenshotTests.RunGame("replay", new ReplayStore(test.PlayerFolder).BestPath(1, 10), "--window");

        Assert.True(code == 0, log);
        Assert.Contains("level 1-10: won", log);
        Assert.Contains("played as recorded", log);
    }
}
