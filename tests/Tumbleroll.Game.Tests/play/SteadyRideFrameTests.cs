using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Play;

/// <summary>
/// The frames a player sits through most, on the shipped scene, allocate nothing: a garbage
/// collection in the middle of a race is a hitch the player sees. They count a thread's bytes, so
/// they run alone.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class SteadyRideFrameTests
{
    /// <summary>Runs <paramref name="frames"/> frames and names each that allocated, with its bytes and what allocated them.</summary>
    private static List<string> AllocatingFrames(HeadlessHost host, int frames)
    {
        var found = new List<string>();
        for (int i = 0; i < frames; i++) Frame(host, $"frame {i}", found);
        return found;
    }

    /// <summary>
    /// What <paramref name="measure"/> finds (each call on a runtime of its own), kept only where
    /// the same frame allocates again in a second identical run: the game's frames are the same
    /// from run to run, while the runtime now and then puts a few hundred bytes into some frame of
    /// its own choosing (code compiled again when it runs hot), which a second run does not repeat.
    /// </summary>
    private static List<string> Repeatable(Func<List<string>> measure)
    {
        var first = measure();
        if (first.Count == 0) return first;
        static string FrameOf(string entry) => entry[..entry.IndexOf(':')];
        var again = measure().Select(FrameOf).ToHashSet();
        return first.Where(e => again.Contains(FrameOf(e))).ToList();
    }

    /// <summary>
    /// Runs one frame under the runtime's allocation watch; when it allocated (a scene load apart),
    /// files it under <paramref name="name"/> with every component call and part of the frame that did.
    /// </summary>
    private static void Frame(HeadlessHost host, string name, List<string> found)
    {
        var watch = host.Runtime.Allocations ??= new AllocationWatch();
        watch.Clear();
        var mark = watch.Begin();
        host.Step();
        long bytes = watch.End(mark, "the whole frame");
        long load = watch.Found.Where(e => e.What == GameRuntime.SceneLoadPart).Sum(e => e.Bytes);
        if (bytes - load != 0) found.Add($"{name}: {bytes - load} B\n  {watch.Describe()}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(20)]
    public void The_home_menu_of_a_shipped_level_allocates_nothing_after_its_first_frame_even_as_its_banner_loads(int level)
    {
        WarmUp(level);
        var allocating = Repeatable(() =>
        {
            using var t = new TestRuntime().SeenTutorial();
            SharedData.selectedLevel = level;
            t.Host.LoadScene(RideGameManager.gameScene);
            t.Host.Step();
            Assert.False(t.Runtime.FindObjectOfType<HouseAdBanner>()!.Shown);

            // The banner's load completes a third of a second in; the framing runs every frame.
            var found = AllocatingFrames(t.Host, 240);
            Assert.True(t.Runtime.FindObjectOfType<HouseAdBanner>() is { Shown: true } banner && banner.GameObject.ActiveInHierarchy, "the banner shows");
            return found;
        });
        Assert.Empty(allocating);
    }

    // What a process makes once (class-wide tables, first calls) is not a frame's garbage: the home
    // menu is seen once before it is measured, as it is before a player sits through it. With the
    // tests in projects of their own this class may be the first in its process to load the scene.
    private static void WarmUp(int level)
    {
        using var t = new TestRuntime().SeenTutorial();
        SharedData.selectedLevel = level;
        t.Host.LoadScene(RideGameManager.gameScene);
        for (int i = 0; i < 241; i++) t.Host.Step();
    }

    [Fact]
    public void Racing_frames_allocate_nothing_while_the_stars_drop_and_the_time_left_counts_down()
    {
        var allocating = Repeatable(() =>
        {
            using var s = new RideScene((1, RideScene.Corridor(time3Star: 1f, time2Star: 1.5f, time1Star: 2.5f)));
            s.Test.SeenTutorial();
            s.Start();
            s.StartRace();
            // The ball settles on the corridor's floor; the race goes on past both drops.
            s.Host.RunFor(0.5f);
            var found = AllocatingFrames(s.Host, 100);
            Assert.Equal(1, s.Timer.lastNbStars);
            Assert.False(s.Ride.endGame);
            return found;
        });
        Assert.Empty(allocating);
    }

    /// <summary>
    /// A ride of a shipped level as a player has it, up to the frame it is won in: the home menu
    /// (its banner loading), a click on Play, the countdown, and the race with the autopilot
    /// turning the world, its stars dropping and the hazards met for the first time. Each frame
    /// after the scene's first is measured when <paramref name="found"/> is given.
    /// </summary>
    private static void RideToTheFinish(HeadlessHost host, int level, List<string>? found)
    {
        var runtime = host.Runtime;
        SharedData.selectedLevel = level;
        host.LoadScene(RideGameManager.gameScene);
        // The scene's first frame takes the store's and the interface's first answers for it.
        host.Step();
        void Step(string name)
        {
            if (found != null) Frame(host, name, found);
            else host.Step();
        }
        for (int i = 1; i < 30; i++) Step($"home menu frame {i}");

        var play = runtime.Objects.All.First(go => go.Name == "Play" && go.ActiveInHierarchy).GetComponent<UIElement>()!.ScreenRect.Center;
        runtime.Input.SetMouse(play, true);
        Step("the frame Play is pressed");
        runtime.Input.SetMouse(play, false);
        Step("the frame Play is let go");

        var ride = runtime.FindObjectOfType<RideGameManager>()!;
        var timer = runtime.FindObjectOfType<Timer>()!;
        Assert.True(ride.rideStarted, "Play starts the ride");
        var lasers = new LaserWatch(runtime);
        for (int i = 0; timer.isPaused; i++)
        {
            Assert.True(i < 600, "the countdown ends");
            lasers.Observe();
            Step($"countdown frame {i}");
        }
        var pilot = new Autopilot(runtime, lasers);
        for (int i = 0; ; i++)
        {
            Assert.True(i < 60 * 120, "the autopilot finishes the level");
            lasers.Observe();
            pilot.Frame();
            // The frame the ball reaches the end in is the win's, not the race's.
            var racing = new List<string>();
            Frame(host, $"race frame {i}", racing);
            if (ride.endGame) break;
            found?.AddRange(racing);
        }
        Assert.Equal(ReplayOutcome.Won, ride.outcome);
    }

    // The first level, walls a dash breaks (9), lasers (12, 15: the most contacts at once at the start), a boss among lasers (20).
    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(12)]
    [InlineData(15)]
    [InlineData(20)]
    public void Every_frame_of_a_ride_allocates_nothing_from_the_home_menu_to_the_finish(int level)
    {
        // The first ride of a process meets the game's code for the first time: that is the
        // process's, not the ride's. The ride measured is the first of a runtime of its own.
        using (var warm = new TestRuntime().SeenTutorial()) RideToTheFinish(warm.Host, level, found: null);
        var found = Repeatable(() =>
        {
            using var t = new TestRuntime().SeenTutorial();
            var frames = new List<string>();
            RideToTheFinish(t.Host, level, frames);
            return frames;
        });
        Assert.True(found.Count == 0, $"level {level}: {found.Count} frames allocated:\n" + string.Join("\n", found.Take(20)));
    }
}
