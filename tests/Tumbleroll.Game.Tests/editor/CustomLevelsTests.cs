/*
 * Follows a player-made level through its life: listed and played from the map, exported to a text
 * line and imported again, checked from the command line, and recorded when won. Level files,
 * progress and replays live in the player folder of a test runtime, so the tests write files there
 * and read back what the code left. The first test goes through the whole game scene, while the
 * others call the level classes directly. A custom win must leave the main save alone.
 */
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Editor;

/// <summary>The player's own levels: listed in the map, checked, shared as a line, proven by the autopilot.</summary>
public sealed class CustomLevelsTests
{
    /// <summary>
    /// A map cell takes two characters, so this row has four cells, with the end in column 3. The
    /// texts that must be refused either cut the corridor with a dot or leave out the end cell.
    /// </summary>
    private const string Good = """{ "map": ["S = = E "], "time3Star": 10, "time2Star": 20, "time1Star": 30 }""";

    /// <summary>
    /// Supplies the boss-name check that LevelShare asks for, backed by the shipped game data.
    /// </summary>
    private static Func<string, string?> Bosses() => name => LevelFile.BossProblem(new AssetStore(TestRuntime.ShippedData), name);

    [Fact]
    public void A_refused_file_is_listed_in_the_map_with_its_reason_beside_the_playable_one()
    {
        using var game = new RideScene();
        // Both files must be in the folder before the game starts and the map is opened, as the
        // map's entries are read from there.
        var folder = CustomLevels.FolderOf(game.Test.PlayerFolder);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "good.json"), Good);
        File.WriteAllText(Path.Combine(folder, "cut.json"), """{ "map": ["S = . E "], "time3Star": 10, "time2Star": 20, "time1Star": 30 }""");
        game.Start();
        Assert.True(game.Host.Press("Map"));
        game.Host.Step(2);
        var cut = game.Find("Canvas/MapMenu/Grid/Content/Custom-cut").GetComponent<CustomLevelButton>()!;
        Assert.Equal("Refused: row 0, column 3: an end cell needs exactly one connection, this one has 0", cut.infoText!.text);
        // A refused level can't be played, yet its edit button stays active so that the player can
        // mend it.
        Assert.False(cut.GameObject.GetComponent<Button>()!.interactable);
        Assert.True(cut.editButton!.ActiveSelf);
        var good = game.Find("Canvas/MapMenu/Grid/Content/Custom-good").GetComponent<CustomLevelButton>()!;
        Assert.True(good.GameObject.GetComponent<Button>()!.interactable);

        // Played from the map, it rides as a level of its own and its win is kept apart from the save.
        int coins = game.Progress.gameData.totalCoins;
        good.clicked();
        game.Host.Step(2);
        Assert.Equal("good", game.Text("Canvas/GameTitleContainer/LevelTitle"));
        game.StartRace();
        // Two seconds of riding before the win give the best time checked below, and three stars
        // because that is under the 10 s limit.
        game.Host.RunFor(2f);
        game.Ride.win();
        game.Host.RunFor(1.5f);
        var record = CustomProgress.Load(game.Test.PlayerFolder).Of("good", Good)!;
        Assert.Equal(3, record.stars);
        Assert.InRange(record.bestTime, 1.9f, 2.2f);
        // The main save must show no trace of the win: same coins, no level completed and no best
        // replay stored for level 1.
        Assert.Equal(coins, game.Progress.gameData.totalCoins);
        Assert.All(game.Progress.gameData.levels, l => Assert.False(l.isCompleted));
        Assert.False(File.Exists(Path.Combine(game.Test.PlayerFolder, ReplayStore.FolderName, ReplayStore.BestName(1, 1))));

        // Next goes back to the map, which shows the stars.
        game.Ride.nextLevel();
        game.Host.Step(3);
        Assert.Null(SharedData.customLevel);
        Assert.True(game.Shown("Canvas/MapMenu"));
        Assert.True(game.Find("Canvas/MapMenu/Grid/Content/Custom-good").GetComponent<CustomLevelButton>()!.star3!.ActiveSelf);
        // SharedData is static and outlives the scene, so it is reset to keep this test's state
        // out of later ones.
        SharedData.Reset();
    }

    [Fact]
    public void A_level_goes_out_as_a_line_and_comes_back_the_same_and_a_damaged_line_is_refused()
    {
        using var t = new TestRuntime();
        var line = LevelShare.LineOf(Good, Bosses(), out var refused)!;
        Assert.Null(refused);
        Assert.StartsWith(ShareLine.Prefix, line);
        var path = LevelShare.Import(t.PlayerFolder, line, Bosses(), out refused)!;
        Assert.Equal(Good, File.ReadAllText(path));
        // The same level again is found, not copied.
        Assert.Equal(path, LevelShare.Import(t.PlayerFolder, line, Bosses(), out _));

        // Swaps the sixth character from the end for a different one, A becoming B and anything
        // else A. Prefix and length stay intact, so it is the checksum that has to catch the
        // damage.
        var damaged = line[..^6] + (line[^6] == 'A' ? 'B' : 'A') + line[^5..];
        Assert.Null(LevelShare.Import(t.PlayerFolder, damaged, Bosses(), out refused));
        Assert.Contains("checksum", refused);
        Assert.Null(LevelShare.LineOf("""{ "map": ["S . E "], "time3Star": 1, "time2Star": 2, "time1Star": 3 }""", Bosses(), out refused));
        Assert.NotNull(refused);
        // One file in total: the repeated import reused it, and the damaged line left nothing
        // behind.
        Assert.Single(Directory.GetFiles(CustomLevels.FolderOf(t.PlayerFolder)));
    }

    [Fact]
    public void Levels_check_takes_single_files_without_asking_for_the_whole_world()
    {
        using var t = new TestRuntime();
        var good = Path.Combine(t.PlayerFolder, "mine.json");
        var bad = Path.Combine(t.PlayerFolder, "bad.json");
        File.WriteAllText(good, Good);
        File.WriteAllText(bad, """{ "map": ["S = = = "], "time3Star": 10, "time2Star": 20, "time1Star": 30 }""");
        var output = new StringWriter();
        Assert.Equal(0, LevelChecker.RunCommand([good], output, new StringWriter()));
        Assert.DoesNotContain("no level file for level", output.ToString());
        output = new StringWriter();
        // A single bad file is enough for exit code 1, but the good one is still checked and
        // counted in the summary.
        Assert.Equal(1, LevelChecker.RunCommand([good, bad], output, new StringWriter()));
        Assert.Contains($"{bad}: the map has no end cell 'E'", output.ToString());
        Assert.Contains("2 level file(s) checked, 1 with problems.", output.ToString());
        var errors = new StringWriter();
        // A missing path also gives 1, with its message on the error writer instead of the normal
        // output.
        Assert.Equal(1, LevelChecker.RunCommand([Path.Combine(t.PlayerFolder, "none.json")], new StringWriter(), errors));
        Assert.Contains("no such file or folder", errors.ToString());
    }

    [Fact]
    public void Wins_of_a_custom_level_keep_the_best_and_start_afresh_when_the_level_changes()
    {
        using var t = new TestRuntime();
        var progress = CustomProgress.Load(t.PlayerFolder);
        progress.Won("mine", Good, 2, 14f);
        progress.Won("mine", Good, 1, 12f);
        // Loading anew shows that Won has already saved to disk. Stars and time are kept
        // separately: 2 stars in 14 s and 1 star in 12 s combine to 2 stars and 12 s.
        var again = CustomProgress.Load(t.PlayerFolder).Of("mine", Good)!;
        Assert.Equal((2, 12f), (again.stars, again.bestTime));
        // The record belongs to the level's text as well as its name, so changing just the
        // one-star limit from 30 to 31 is enough to lose it.
        Assert.Null(CustomProgress.Load(t.PlayerFolder).Of("mine", Good.Replace("30", "31")));

        // A file that does not read is put aside, never written over.
        File.WriteAllText(Path.Combine(t.PlayerFolder, CustomProgress.FileName), "{ broken");
        // Load doesn't throw on the unreadable file but starts with no records, and it is this
        // call that moves the old content to the .broken name.
        Assert.Null(CustomProgress.Load(t.PlayerFolder).Of("mine", Good));
        Assert.Equal("{ broken", File.ReadAllText(Path.Combine(t.PlayerFolder, CustomProgress.FileName + ".broken")));
    }
}
