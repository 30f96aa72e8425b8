/*
 * Tests the level map reached from the ride's menu: what each cell shows, what choosing a level
 * does and how the grid scrolls. OpenMap prepares the saved progress, opens the menu and returns
 * the grid's content, whose children are the levels in order, so child 0 is level 1. The grid test
 * needs that progress to tell won, unlocked and locked levels apart.
 */
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Level;

public sealed class LevelMapTests : IDisposable
{
    /// <summary>
    /// Levels 1 to 8 have files here, the same corridor each time, so the star times shown are
    /// alike for all of them.
    /// </summary>
    private readonly RideScene _ride = new(Enumerable.Range(1, 8).Select(n => (n, RideScene.Corridor())).ToArray());

    public void Dispose() => _ride.Dispose();

    /// <summary>A save with levels 1 to 7 won (stars 3, 2, 1, 0 ... and best times) and level 8 unlocked, then the map opened.</summary>
    private Transform OpenMap()
    {
        _ride.Start();
        var game = _ride.Progress.gameData;
        // Progress is filled in before Map is pressed, so the menu opens on these values.
        game.maxLevelUnlocked = 8;
        int[] stars = [3, 2, 1, 3, 2, 1, 3];
        // Index i is level i + 1, so level 1 has a best time of 10 s and level 7 one of 16 s.
        for (int i = 0; i < 7; i++) game.levels[i] = new ProgressionManager.LevelData { stars = stars[i], isCompleted = true, bestTime = 10f + i };
        Assert.True(_ride.Host.Press("Map"));
        _ride.Host.Step(2);
        return _ride.Find("Canvas/MapMenu/Grid/Content").Transform;
    }

    [Fact]
    public void Every_level_shows_its_number_stars_and_best_time_and_the_rest_are_locked()
    {
        var grid = OpenMap();
        // The world's levels first; the custom levels' section follows them.
        Assert.Equal(SharedData.maxLevel, grid.Children.TakeWhile(c => c.GameObject.GetComponent<CustomLevelButton>() == null).Count());
        for (int i = 0; i < SharedData.maxLevel; i++)
        {
            var cell = grid.GetChild(i).GameObject;
            var button = cell.GetComponent<LevelButton>();
            // Index 8 is level 9, the first beyond maxLevelUnlocked. A locked cell has no
            // LevelButton to press.
            if (i >= 8)
            {
                Assert.Null(button);
                Assert.Equal("LevelLocked", cell.Name);
                // Locked, but still numbered.
                Assert.Equal((i + 1).ToString(), cell.Transform.Find("Number")!.GameObject.GetComponent<Label>()!.text);
                continue;
            }
            // The times each star asks, read from the level's file (every test level is the same corridor).
            Assert.Equal("★★★ 10 s\n★★ 20 s", button!.starTimesText!.text);
            Assert.NotNull(button);
            Assert.Equal((i + 1).ToString(), button.text!.text);
            // Level 8 is unlocked but not won: it expects 0 stars, which hides the star container,
            // and no best time.
            int expected = i < 7 ? new[] { 3, 2, 1, 3, 2, 1, 3 }[i] : 0;
            Assert.Equal(expected > 0, button.starContainer!.ActiveSelf);
            // The stars fill from the first one on: a count of 2 gives true, true, false.
            Assert.Equal([expected > 0, expected > 1, expected > 2], new[] { button.star1!, button.star2!, button.star3! }.Select(s => s.ActiveSelf));
            Assert.Equal(i < 7, button.bestTimeText!.GameObject.ActiveSelf);
            if (i < 7) Assert.Equal($"{10 + i}.00 s", button.bestTimeText.text);
        }
    }

    [Fact]
    public void Choosing_level_8_reloads_the_ride_on_its_home_menu_and_sends_the_click()
    {
        var grid = OpenMap();
        // Child 7 is level 8, the highest one unlocked, so this tests the edge of what may be
        // chosen.
        Assert.True(grid.GetChild(7).GameObject.GetComponent<Button>()!.interactable);
        grid.GetChild(7).GameObject.GetComponent<Button>()!.Press();
        _ride.Host.Step(2);

        Assert.Equal((1, 8), (SharedData.selectedWorld, SharedData.selectedLevel));
        Assert.False(_ride.Shown("Canvas/MapMenu"));
        Assert.True(_ride.Shown("Canvas/PlayContainer"));
        Assert.Equal("Level 8", _ride.Text("Canvas/GameTitleContainer/LevelNumber"));
        // Reads the events back from the folder the game wrote them to, so the click is proved to
        // have reached the disk.
        var log = new EventLogAnalytics(Path.Combine(_ride.Test.PlayerFolder, "analytics"));
        Assert.Contains(log.ReadAll(), e => e.GetProperty("event").GetString() == "load-level-8_click");
        // The reloaded ride must be playable and not just show the right number.
        _ride.StartRace();
    }

    [Fact]
    public void The_grid_scrolls_with_the_keys_and_stays_within_its_ends()
    {
        OpenMap();
        var view = _ride.Find("Canvas/MapMenu/Grid").GetComponent<ScrollView>()!;
        // Without this, a grid that fits would have both ends at 0 and the Home and End checks
        // would pass without any scrolling.
        Assert.True(view.MaxOffset.Y > 0, "twenty levels do not fit the panel");
        // Home comes first so that the checks do not depend on where the grid stands when it
        // opens.
        _ride.Tap(Key.Home);
        Assert.Equal(0f, view.ScrollOffset.Y);
        _ride.Tap(Key.End);
        Assert.Equal(view.MaxOffset.Y, view.ScrollOffset.Y);
        _ride.Tap(Key.Home);
        Assert.Equal(0f, view.ScrollOffset.Y);
        // The first arrow shows the ring where the selection is, and the grid scrolls to it.
        _ride.Tap(Key.End);
        _ride.Tap(Key.Down);
        var ring = UIEventSystem.For(_ride.Runtime).Selected!.GetComponent<UIElement>()!.ScreenRect;
        var sight = view.GetComponent<UIElement>()!.ScreenRect;
        // Screen y grows downward, so the ring's top must not be above the view's top, nor its
        // bottom below the view's bottom.
        Assert.True(ring.Y >= sight.Y && ring.Bottom <= sight.Bottom, "the selected level is in sight");
    }
}
