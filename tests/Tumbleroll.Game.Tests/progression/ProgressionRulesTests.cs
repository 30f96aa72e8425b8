/*
 * Checks the rules by which wins, settings and the shop change the saved game. Tests take a fresh
 * runtime and manager from Start, set the unlocked level or the items by hand, and then call the
 * manager as the game would. Wins go through one helper that depends on the shared selected level,
 * which stays set afterwards for later calls that ask about the current level.
 */
using static ProgressionManager;

namespace Tumbleroll.Tests;

public sealed class ProgressionRulesTests
{
    /// <summary>
    /// The runtime comes back too, so that the test can own it: "using var _" there is a real
    /// variable, disposed when the test ends.
    /// </summary>
    private static (TestRuntime, ProgressionManager) Start()
    {
        var rt = new TestRuntime();
        return (rt, SaveGames.StartManager(rt));
    }

    /// <summary>What the ride does on a win, as far as progression goes.</summary>
    private static int Win(ProgressionManager pm, int level, int stars, float time)
    {
        // The calls below take no level number, so the level must be selected first. New stars are
        // asked for before completing, which records them; asked afterwards, the count would be
        // zero.
        SharedData.selectedLevel = level;
        int newStars = pm.getNewStars(stars);
        pm.completeLevel(newStars, time, 100 * newStars);
        return newStars;
    }

    [Fact]
    public void Repeated_wins_of_a_level_keep_the_best_stars_and_time_and_pay_only_new_stars()
    {
        var (rt, pm) = Start();
        using var _ = rt;
        var g = pm.gameData;
        g.maxLevelUnlocked = 5;
        // Levels count from 1 and the list from 0, so this is level 5.
        var level = g.levels[4];

        Assert.Equal(2, Win(pm, 5, 2, 41.3f));
        Assert.Equal((2, 41.3f, true, 2, 3200, 6), (level.stars, level.bestTime, level.isCompleted, g.totalStars, g.totalCoins, g.maxLevelUnlocked));

        // One star more than before pays 100 coins, 3200 to 3300, while the slower 45.0 s leaves
        // the best time at 41.3 s.
        Assert.Equal(1, Win(pm, 5, 3, 45.0f));
        Assert.Equal((3, 41.3f, 3, 3300), (level.stars, level.bestTime, g.totalStars, g.totalCoins));

        // Stars and time are kept apart: a one-star win pays nothing and lowers no stars, yet its
        // faster time becomes the best.
        Assert.Equal(0, Win(pm, 5, 1, 39.0f));
        Assert.Equal((3, 39.0f, 3, 3300), (level.stars, level.bestTime, g.totalStars, g.totalCoins));
        Assert.Equal(39.0f, pm.getBestTime());

        // Every win is on disk at once.
        var saved = SaveFileReader.Decode(File.ReadAllBytes(pm.Storage.FilePath));
        Assert.Equal((3, 39.0f, 3300), (saved.levels[4].stars, saved.levels[4].bestTime, saved.totalCoins));
        Assert.Equal((1, 0), (saved.maxWorldUnlocked, saved.starsLeft));
    }

    /// <summary>
    /// Winning the highest unlocked level opens one more, 7 to 8; replaying level 2 with 9 open
    /// changes nothing, and 20 is the last. The star total is three for each unlocked level, so 24
    /// at level 8.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 20)]
    [InlineData(2, 9, 9)]
    [InlineData(7, 7, 8)]
    [InlineData(19, 19, 20)]
    public void Winning_unlocks_the_next_level_up_to_the_last(int level, int maxBefore, int maxAfter)
    {
        var (rt, pm) = Start();
        using var _ = rt;
        pm.gameData.maxLevelUnlocked = maxBefore;
        Win(pm, level, 1, 30f);
        Assert.Equal(maxAfter, pm.gameData.maxLevelUnlocked);
        Assert.Equal(3 * maxAfter, pm.getTotalStarsInGame());
    }

    [Fact]
    public void The_next_level_is_the_following_one_only_once_it_is_unlocked()
    {
        var (rt, pm) = Start();
        using var _ = rt;
        pm.gameData.maxLevelUnlocked = 7;
        SharedData.selectedLevel = 7;
        Assert.False(pm.isLevelCompleted());
        // Level 8 is still locked, so the next level is the current one until the win opens it.
        Assert.Equal(7, pm.getNextLevel());
        Win(pm, 7, 2, 20f);
        Assert.True(pm.isLevelCompleted());
        Assert.Equal(8, pm.getNextLevel());
    }

    [Fact]
    public void Volume_changes_are_saved_once_by_save_settings()
    {
        var (rt, pm) = Start();
        using var _ = rt;
        var file = pm.Storage.FilePath;
        pm.setMusicVolume(0f);
        pm.setSoundVolume(0f);
        Assert.True(pm.IsChanged);
        // The setters change the game in memory and mark it changed; the file still holds the
        // volume written at the first start.
        Assert.Equal(1f, SaveFileReader.Decode(File.ReadAllBytes(file)).musicVolume);

        pm.saveSettings();
        Assert.False(pm.IsChanged);
        var saved = SaveFileReader.Decode(File.ReadAllBytes(file));
        Assert.Equal((0f, 0f), (saved.musicVolume, saved.soundVolume));

        // With the file gone, a save without changes shows itself: had it written anything, the
        // file would be back.
        File.Delete(file);
        pm.saveSettings();
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void The_locked_lists_hold_the_saved_records_of_every_priced_item()
    {
        var (rt, pm) = Start();
        using var _ = rt;
        var priced = ShopManager.loadConfigFile().ballSkins.Where(s => s.price > 0).Select(s => s.path);
        var locked = pm.getLockedBalls();
        Assert.Equal(priced, locked.Select(s => s.path));
        Assert.All(locked, s => Assert.Contains(s, pm.gameData.shop.ballSkins));
        // Six shipped trails less the free one.
        Assert.Equal(5, pm.getLockedTrails().Count);
    }

    /// <summary>
    /// An exact name beats one merely contained, so ball_golden does not unlock ball_gold. With no
    /// exact match a contained key will do: trail_gold_image unlocks trail_gold and not the skin
    /// "gold", which is also inside it. An unknown folder still finds its ball, and a path that
    /// matches nothing unlocks nothing.
    /// </summary>
    [Theory]
    [InlineData("Data/BallSkins/ball_golden", "ball_golden")]
    [InlineData("Data/BallSkins/ball_gold", "ball_gold")]
    [InlineData("Data/Trails/trail_gold_image", "trail_gold")]
    [InlineData("Data/Trails/trail_gold", "trail_gold")]
    [InlineData("Data/Elsewhere/ball_mint", "ball_mint")]
    [InlineData("Data/Trails/nothing", null)]
    public void Unlocking_by_asset_path_prefers_the_item_whose_own_path_it_is(string fullPath, string? unlocked)
    {
        var (rt, pm) = Start();
        using var _ = rt;
        // Overlapping keys: "ball_gold" is inside "ball_golden"; "gold" is inside every gold path.
        foreach (var key in new[] { "ball_gold", "ball_golden", "ball_mint", "gold" })
            pm.gameData.shop.ballSkins.Add(new BallSkinData { path = key });
        pm.gameData.shop.trails.Add(new TrailData { path = "trail_gold" });
        // The shipped free items start unlocked; locking everything leaves just what the call
        // unlocks in the result.
        foreach (var s in pm.gameData.shop.ballSkins) s.isUnlocked = false;
        foreach (var t in pm.gameData.shop.trails) t.isUnlocked = false;

        pm.unlockItemFromFullPath(fullPath);
        var now = pm.gameData.shop.ballSkins.Where(s => s.isUnlocked).Select(s => s.path)
            .Concat(pm.gameData.shop.trails.Where(t => t.isUnlocked).Select(t => t.path));
        Assert.Equal(unlocked == null ? [] : new[] { unlocked }, now);
    }
}
