using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Play;

/// <summary>
/// The frames a player sits through most, on the shipped scene, allocate nothing: a garbage
/// collection in the middle of a race is a hitch the player sees.
/// </summary>
// Counts this thread's allocations to the byte, which the collections other tests' garbage sets off disturb.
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
        using var t = new TestRuntime().SeenTutorial();
        SharedData.selectedLevel = level;
        t.Host.LoadScene(RideGameManager.gameScene);
        t.Host.Step();
        Assert.False(t.Runtime.FindObjectOfType<HouseAdBanner>()!.Shown);

        // The banner's load completes a third of a second in; the framing runs every frame.
        var allocating = AllocatingFrames(t.Host, 240);
        Assert.Empty(allocating);
        Assert.True(t.Runtime.FindObjectOfType<HouseAdBanner>() is { Shown: true } banner && banner.GameObject.ActiveInHierarchy, "the banner shows");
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
        using var s = new RideScene((1, RideScene.Corridor(time3Star: 1f, time2Star: 1.5f, time1Star: 2.5f)));
        s.Test.SeenTutorial();
        s.Start();
        s.StartRace();
        // The ball settles on the corridor's floor; the race goes on past both drops.
        s.Host.RunFor(0.5f);
        var allocating = AllocatingFrames(s.Host, 100);
        Assert.Empty(allocating);
        Assert.Equal(1, s.Timer.lastNbStars);
        Assert.False(s.Ride.endGame);
    }
}
