/*
 * Tests how the level loader picks a level, reads its file and hands the result to the map, the
 * timer and the game manager, and how it turns to the end screen when the level cannot be played.
 * Each scene test gives LevelScene a dictionary of level texts by number, sets
 * SharedData.selectedLevel where it matters and calls Start, which does the loading. The outcome
 * is then read from the scene's objects and from PendingLoad, which stays null when the level was
 * accepted.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Level;

public class LevelManagerTests
{
    /// <summary>
    /// Three cells in a row, with a time1Star of 45 that tells this level from others by its limit.
    /// </summary>
    private static readonly string Good = LevelScene.Level(["S = E "], time1Star: 45);

    /// <summary>
    /// The limits are 20 for three stars and 30 for two, and both include the limit itself. Any
    /// slower time still earns one star, so 50 gives 1 and not 0.
    /// </summary>
    [Theory]
    [InlineData(20f, 3)]
    [InlineData(20.01f, 2)]
    [InlineData(30f, 2)]
    [InlineData(30.01f, 1)]
    [InlineData(50f, 1)]
    [InlineData(0f, 3)]
    public void Stars_from_time_count_a_time_on_a_threshold_as_the_better_count(float time, int stars)
    {
        Assert.Equal(stars, LevelManager.StarsFromTime(time, 20f, 30f));
    }

    [Fact]
    public void Level_zero_plays_the_highest_unlocked_level_and_remembers_it()
    {
        using var s = new LevelScene(new Dictionary<int, string> { [1] = Good, [4] = LevelScene.Level(["S = = E "], time1Star: 44) });
        // A static function supplies the highest unlocked level, so the test can set it without a
        // save.
        LevelManager.maxLevelUnlocked = () => 4;
        Assert.Equal(0, SharedData.selectedLevel);
        s.Start();
        Assert.Equal(4, SharedData.selectedLevel);
        // The limit of 44 and the four tiles belong to level 4. Level 1 would give 45 and three,
        // so falling back to it would show.
        Assert.Equal(44f, s.Loader.levelData!.time1Star);
        Assert.Equal(4, s.Tiles().Count);
    }

    [Fact]
    public void A_loaded_level_arms_the_timer_with_its_limit_and_star_rule()
    {
        using var s = new LevelScene(new Dictionary<int, string> { [2] = LevelScene.Level(["S E "], time3Star: 20, time2Star: 30, time1Star: 45) });
        SharedData.selectedLevel = 2;
        s.Start();

        var timer = s.Runtime.FindObjectOfType<Timer>()!;
        // The time for one star is also the time limit: after it there is no result left to earn.
        Assert.Equal(45f, timer.maxTime);
        // 25 s lies between the level's 20 and 30, so the rule handed to the timer gives two
        // stars.
        Assert.Equal(2, timer.getStarsFromTime!(25f));
        Assert.Null(s.Runtime.Scenes.PendingLoad);
        Assert.False(s.Loader.isBossLevel());
    }

    [Fact]
    public void The_level_loader_may_come_before_the_map_builder_in_the_scene()
    {
        using var s = new LevelScene(new Dictionary<int, string> { [1] = Good }, levelManagerFirst: true);
        SharedData.selectedLevel = 1;
        s.Start();
        // Confirms that the loader really is first among the roots, without which the test would
        // prove nothing about the order.
        Assert.Equal("Level", s.Scene.Roots[0].Name);
        Assert.Equal(3, s.Tiles().Count);
        // Same object, not just an equal one: the game manager must hold the end that the map
        // built.
        Assert.Same(s.Map.end, s.Runtime.FindObjectOfType<RideGameManager>()!.end);
    }

    [Fact]
    public void An_empty_boss_name_is_no_boss()
    {
        using var s = new LevelScene(new Dictionary<int, string> { [1] = LevelScene.Level(["S E "], boss: "") });
        SharedData.selectedLevel = 1;
        s.Start();
        // An empty name must act like a missing one. Taken as a boss, it would be looked up as a
        // template and the level refused.
        Assert.False(s.Loader.isBossLevel());
        Assert.Same(s.Map.end, s.Runtime.FindObjectOfType<RideGameManager>()!.end);
    }

    /// <summary>
    /// Each row pairs a file's text with a part of the error it must log. Most are valid JSON with
    /// one bad value, so the rule named is the reason for the refusal. In the last row 300,000
    /// trailing spaces, harmless to JSON, push a good level past the size limit.
    /// </summary>
    public static TheoryData<string?, string> Unplayable => new()
    {
        // No file at all: nothing to log, only the way to the end screen.
        { null, "" },
        { """{ "map": ["S = E "], "time1Star": 30, """, "line 1, column" },
        { """{ "map": ["S = E "], "time1Star": "soon" }""", "line 1, column" },
        { "null", "not a valid level file" },
        { LevelScene.Level(["S = E ", ". . "]), "row 1, column 2: the row is 4 characters long" },
        { LevelScene.Level(["S = = ", ". . . ", ". E . "]), "row 2, column 1: an end cell needs exactly one connection, this one has 0" },
        { LevelScene.Level(["S = E "], boss: "Nobody"), "no boss template 'Data/Bosses/Nobody'" },
        // What the checker refuses is never played: an instant win, no end, a maze out of sight.
        { LevelScene.Level(["S = E "], time3Star: 0), "time3Star is 0: a star time must be more than 0 seconds" },
        { LevelScene.Level(["S = E "], time1Star: -5), "time1Star is -5: a star time must be more than 0" },
        { LevelScene.Level(["S = E "], time1Star: 30).Replace("\"time1Star\":30", "\"time1Star\":1e39"), "time1Star is Infinity: a star time must be a finite" },
        { LevelScene.Level(["S = E "], time3Star: 25), "the star times must keep time3Star <= time2Star <= time1Star (they are 25, 20, 30)" },
        { LevelScene.Level(["S = E "], tileSize: 1e30f), "tileSize is 1E+30: the map's scale must be from 0.25 to 4" },
        { LevelScene.Level([string.Concat(Enumerable.Repeat("= ", 40)) + "S E "]), "the grid is 42 x 1 cells, more than 40 x 40" },
        { LevelScene.Level(["S = E "]) + new string(' ', 300_000), "more than the 262144 bytes it may hold" },
    };

    [Theory, MemberData(nameof(Unplayable))]
    public void An_unplayable_level_goes_to_the_end_screen_with_nothing_built(string? file, string logged)
    {
        var levels = new Dictionary<int, string>();
        // Null adds no entry, so level 3 has no file at all.
        if (file != null) levels[3] = file;
        using var s = new LevelScene(levels);
        using var log = new LogCapture();
        // A missing level is no fault of the file: it goes on to the end screen without an error.
        using var expected = logged == "" ? null : LogExpect.Errors(logged);
        SharedData.selectedLevel = 3;
        s.Start();

        Assert.Equal("EndGame", s.Runtime.Scenes.PendingLoad);
        // From here to the background check, nothing may be half done: no level data, no tiles,
        // the ball not moved to a start cell, a timer limit of 0 and no background.
        Assert.Null(s.Loader.levelData);
        Assert.Empty(s.Tiles());
        Assert.Equal(new System.Numerics.Vector3(100, 100, 0), s.Ball.Transform.Position);
        Assert.Equal(0f, s.Runtime.FindObjectOfType<Timer>()!.maxTime);
        Assert.False(s.Runtime.FindObjectOfType<BackgroundManager>()!.initialized);
        // Two texts are needed in the log: the one that names the rejected level, and the one that
        // gives the reason.
        if (logged != "")
            Assert.True(log.Has(LogLevel.Error, "Level file 'Data/Levels/World1/level3' rejected: ") && log.Has(LogLevel.Error, logged),
                string.Join("\n", log.Lines.Select(l => l.Text)));

        // The game goes on: the end screen loads.
        s.Runtime.EndFrame();
        // The load was only pending until the frame ended. The active scene changes with EndFrame.
        Assert.Equal("EndGame", s.Runtime.Scenes.ActiveScene.Name);
        Assert.NotNull(s.Scene.Find("EndScreen"));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_pipe_in_place_of_a_level_file_is_refused_at_once_by_the_loader_and_the_checker()
    {
        using var s = new LevelScene(new Dictionary<int, string> { [3] = LevelScene.Level(["S = E "]) });
        var file = Path.Combine(s.Test.DataRoot, "Levels", "World1", "level3.json");
        // The level was good before the swap, so the kind of file is the one thing left to refuse.
        // Opening a pipe for reading waits until something writes to it, so the kind has to be
        // checked before the file is opened.
        SaveStorageTests.Block(file, "pipe");
        // The expected error covers Start alone, since the loader logs its refusal while the
        // checker writes to the output it is given.
        using (LogExpect.Errors("level3.json is not a regular file"))
        {
            SharedData.selectedLevel = 3;
            s.Start();
        }
        Assert.Equal("EndGame", s.Runtime.Scenes.PendingLoad);

        var output = new StringWriter();
        // The folder of the file is checked here, so the pipe is met during the listing of levels
        // and must be reported like any other problem.
        Assert.Equal(1, LevelChecker.RunCommand(Path.GetDirectoryName(file)!, output, new StringWriter()));
        Assert.Contains("level3.json: cannot be read: ", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("is not a regular file", output.ToString(), StringComparison.Ordinal);
    }
}
