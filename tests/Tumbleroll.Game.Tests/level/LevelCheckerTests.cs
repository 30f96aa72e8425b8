/*
 * Checks the level checker on three levels: CheckText on a level's text, RunCommand on a folder of
 * files, and the game's own "levels check" command line. The text tests replace the boss lookup
 * with a small function, so they need no boss files, while the folder tests build temporary data
 * folders and delete them. Exit codes carry the verdict: 0 for no problems, 1 for problems or no
 * levels, 2 for an unknown subcommand.
 */
using Tumbleroll.Tests.Game;

namespace Tumbleroll.Tests.Game.Level;

// Shares standard error, taken by the game's command line.
[Collection(ProcessWide.Name)]
public class LevelCheckerTests
{
    /// <summary>
    /// The lookup returns null when a boss template exists and the problem text when it does not.
    /// Here "Runner" is the one boss that exists.
    /// </summary>
    private static List<LevelProblem> Check(string level) =>
        LevelChecker.CheckText(level, name => name == "Runner" ? null : $"no boss template 'Data/Bosses/{name}'");

    [Fact]
    public void The_shipped_levels_pass()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = LevelChecker.RunCommand(Path.Combine(TestRuntime.ShippedData, "Levels", "World1"), output, errors);
        // Both streams form the failure message, so a shipped level that breaks a rule is named in
        // the test result.
        Assert.True(code == 0, output + errors.ToString());
        Assert.Contains("0 with problems", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Row and column are -1 when the fault belongs to the level as a whole and not to one cell.
    /// The Replace calls put in numbers that a float cannot hold: 1e39 is beyond its maximum of
    /// about 3.4e38 and is read as Infinity. They match the serialized text exactly, so they depend
    /// on how LevelScene.Level writes it. The star cases lean on its defaults: a time3Star of 25 is
    /// above the default time2Star of 20.
    /// </summary>
    public static TheoryData<string, int, int, string> DesignProblems => new()
    {
        { LevelScene.Level(["S = E "], time3Star: 0), -1, -1, "time3Star is 0: a star time must be more than 0 seconds" },
        { LevelScene.Level(["S = E "]).Replace("\"time2Star\":20", "\"time2Star\":-1e39"), -1, -1, "time2Star is -Infinity: a star time must be a finite number" },
        { LevelScene.Level(["S = E "], density: 0.4f).Replace("\"backgroundDensity\":0.4", "\"backgroundDensity\":1e39"), -1, -1, "backgroundDensity is Infinity" },
        { LevelScene.Level(["S = E "], tileSize: 0.1f), -1, -1, "tileSize is 0.1: the map's scale must be from 0.25 to 4" },
        { LevelScene.Level(["S = E "], time3Star: 25), -1, -1, "time3Star <= time2Star" },
        { LevelScene.Level(["S = E "], time1Star: 15), -1, -1, "time2Star <= time1Star" },
        { LevelScene.Level(["S = E "], boss: "Runner"), -1, -1, "the boss 'Runner' has no boss spot" },
        { LevelScene.Level(["S =bE "]), 0, 1, "a boss spot in a level without a boss" },
        { LevelScene.Level(["S = . =b", ". . . = "], boss: "Runner"), 0, 3, "no track leads from the start to this boss spot" },
        { LevelScene.Level(["S = . . ", ". . . . ", ". . = E "]), 2, 3, "no track leads from the start to this end cell" },
        { LevelScene.Level(["S = = "]), -1, -1, "no end cell" },
        { LevelScene.Level(["S =l= E ", ". = . . "]), 0, 1, "a laser needs a track cell with exactly two connections (this cell is '=' with connections _r_l_d)" },
        { LevelScene.Level(["SlE "]), 0, 0, "a laser needs a track cell" },
        { LevelScene.Level(["S =wE "]), 0, 1, "a breakable wall in a level without the boost" },
        { LevelScene.Level([string.Concat(Enumerable.Repeat("= ", 40)) + "S E "]), -1, -1, "the grid is 42 x 1 cells, more than 40 x 40" },
    };

    [Theory, MemberData(nameof(DesignProblems))]
    public void Design_rules_name_the_cell_that_breaks_them(string level, int row, int column, string message)
    {
        // Single demands exactly one problem, so a case must break one rule alone, and one fault
        // must not be reported twice.
        var p = Assert.Single(Check(level));
        Assert.Equal((row, column), (p.Row, p.Column));
        Assert.Contains(message, p.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Well_made_levels_have_no_problem(bool boss)
    {
        // A boss level may leave out the end cell; walls are fine once the boost is on.
        var level = boss
            ? LevelScene.Level(["S =b=w=b", ". . . =l", ". . . =b"], boss: "Runner", booster: true)
            : LevelScene.Level(["S =w=lE "], booster: true);
        // Lasers need exactly two connections: in the boss level the laser at column 3, row 1 has
        // track above and below, in the other it has a wall cell on its left and the end on its
        // right.
        Assert.Empty(Check(level));
    }

    [Fact]
    public void The_command_prints_every_problem_with_file_row_and_column_and_fails()
    {
        // Levels 2, 10 and 12 are faulty. Level 11 is sound because its boss has a template in
        // this folder, which shows that the command reads the templates of the data folder it is
        // given.
        var dir = TestRuntime.MakeDataFolder(null,
            ("Levels/World1/level1.json", LevelScene.Level(["S = E "])),
            ("Levels/World1/level2.json", LevelScene.Level(["S = E . ", ". . . = "], time3Star: 40)),
            ("Levels/World1/level10.json", """{ "map": ["S E "], """),
            ("Levels/World1/level11.json", LevelScene.Level(["S =bE "], boss: "Chameleon")),
            ("Levels/World1/level12.json", LevelScene.Level(["S =bE "], boss: "Ghost")),
            ("Bosses/Chameleon.json", """{ "name": "Chameleon" }"""));
        try
        {
            var levels = Path.Combine(dir, "Levels", "World1");
            var output = new StringWriter();
            Assert.Equal(1, LevelChecker.RunCommand(levels, output, new StringWriter()));
            // Problems of one file come cell faults first, then the star times. The text of level
            // 10 is 19 characters long, so its fault is at column 20, just past the end. Five of
            // the 20 levels exist, which leaves 15 numbers in the missing list.
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            string F(int n) => Path.Combine(levels, $"level{n}.json");
            // In level order, not name order; the boss template is found beside the levels.
            Assert.Equal(
            [
                $"{F(2)}: row 1, column 3: a track cell with no track next to it",
                $"{F(2)}: the star times must keep time3Star <= time2Star <= time1Star (they are 40, 20, 30)",
                $"{F(10)}: line 1, column 20: not a valid level file: Expected start of a property name or value, but instead reached end of data.",
                $"{F(12)}: no boss template 'Data/Bosses/Ghost'",
                $"{levels}: no level file for level 3, 4, 5, 6, 7, 8, 9, 13, 14, 15, 16, 17, 18, 19, 20 (the world plays levels 1 to 20)",
                "5 level file(s) checked, 3 with problems.",
            ], lines);
        }
        finally
        {
            // Runs even when an assertion throws, so no temporary folder is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_game_command_line_runs_the_checker()
    {
        var empty = TestRuntime.MakeDataFolder(null, ("notes.txt", "no levels here"));
        try
        {
            // A folder with files but no level counts as a failure, so a wrong path cannot pass
            // for a good result.
            Assert.Equal(1, GameCli.Run("levels", "check", empty).Code);
            Assert.Equal(0, GameCli.Run("levels", "check").Code);
            // A code of its own sets a wrong command apart from a level with problems.
            Assert.Equal(2, GameCli.Run("levels", "fix").Code);
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }
}
