/*
 * Checks how the saved game is created, loaded, written and deleted, and that one manager holds it
 * across scenes. A test starts a manager on a runtime with a player folder of its own, changes the
 * game in memory, and compares it with what the file decodes to. A restart is played by copying
 * that folder into a second runtime and starting a manager there. The shop catalogue is a static
 * that loading reads, so a test that needs its own sets it before starting the manager.
 */
using Tumbleroll.Engine;
using static ProgressionManager;

namespace Tumbleroll.Tests;

public sealed class ProgressionManagerTests
{
    [Fact]
    public void The_first_start_creates_and_writes_a_new_game_before_load_returns()
    {
        using var rt = new TestRuntime(language: "fr");
        var pm = SaveGames.StartManager(rt);
        Assert.Same(pm, ProgressionManager.instance);
        Assert.True(File.Exists(rt.PlayerFolder + "/game.dat"));

        var g = pm.gameData;
        Assert.Equal((1, 1, 3000, 0, 0), (g.maxWorldUnlocked, g.maxLevelUnlocked, g.totalCoins, g.totalStars, g.starsLeft));
        Assert.Equal(100, g.levels.Count);
        Assert.All(g.levels, l => Assert.Equal((0, false, 0f), (l.stars, l.isCompleted, l.bestTime)));
        // The language starts as "en" although this runtime was made with "fr".
        Assert.Equal((1f, 1f, "en"), (g.musicVolume, g.soundVolume, g.language));
        // The shipped catalogue: one free skin and one free trail, equipped as the entry's own string.
        Assert.Equal(10, g.shop.ballSkins.Count);
        Assert.Equal(6, g.shop.trails.Count);
        Assert.Same(g.shop.ballSkins[0].path, g.ballSkin);
        Assert.Equal("trail_cloud", g.trail);
        // A list filled one by one doubles its room from 4: 4, 8, 16, 32, 64, 128, the first size
        // that holds 100 levels.
        Assert.Equal(128, g.levels.Capacity);
    }

    [Fact]
    public void Every_free_item_is_unlocked_and_the_last_free_one_equipped()
    {
        using var rt = new TestRuntime();
        // Entries read as path:price. A price of zero or less is free, so d at -5 is unlocked and
        // e at 1 is not; d is the last free skin and gets equipped.
        ShopManager.shopConfigData = Catalogue.Of(["a:0", "b:100", "c:0", "d:-5", "e:1"], ["t1:50", "t2:60"]);
        var g = SaveGames.StartManager(rt).gameData;
        Assert.Equal([true, false, true, true, false], g.shop.ballSkins.Select(s => s.isUnlocked));
        Assert.Equal("d", g.ballSkin);
        Assert.All(g.shop.trails, t => Assert.False(t.isUnlocked));
        Assert.Equal("", g.trail);
    }

    [Fact]
    public void A_later_manager_removes_itself_and_the_first_keeps_its_unsaved_game_across_scenes()
    {
        using var rt = new TestRuntime();
        var first = SaveGames.StartManager(rt);
        // Set in memory and not saved: the file still holds the 3000 coins of a new game, so
        // finding 12345 later shows that nothing reloaded it.
        first.gameData.totalCoins = 12345;
        rt.Host.LoadScene("Game");
        var second = SaveGames.StartManager(rt);
        rt.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, ProgressionManager.instance);
        Assert.False(first.IsDestroyed);
        Assert.Equal(12345, ProgressionManager.instance!.gameData.totalCoins);
        rt.Host.LoadScene("Splash");
        rt.Host.Step();
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void From_the_splash_into_the_ride_scene_one_manager_holds_the_game()
    {
        using var rt = new TestRuntime();
        rt.Host.LoadScene("Splash");
        var first = ProgressionManager.instance;
        Assert.NotNull(first);
        Assert.True(rt.Host.RunUntil(() => rt.Runtime.Scenes.ActiveScene.Name == "Game", 600));
        rt.Host.Step();
        Assert.Same(first, ProgressionManager.instance);
        // The instance alone would not show a second manager left alive beside it, so the objects
        // themselves are counted.
        var all = new List<ProgressionManager>();
        rt.Runtime.Objects.FindObjectsOfType(all);
        Assert.Single(all);
    }

    [Fact]
    public void Saving_twice_writes_the_same_file_and_a_new_run_loads_it_back()
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        SaveGames.Play(pm);
        var once = File.ReadAllBytes(pm.Storage.FilePath);
        // Nothing changed since Play, so the bytes must match exactly; a time stamp or an unstable
        // order in the file would fail here.
        pm.save();
        Assert.Equal(once, File.ReadAllBytes(pm.Storage.FilePath));

        var json = SaveCommands.ToJson(pm.gameData);
        using var next = NextRun(rt);
        Assert.Equal(json, SaveCommands.ToJson(SaveGames.StartManager(next).gameData));
    }

    [Fact]
    public void A_file_written_over_a_longer_one_without_truncation_loads_as_the_shorter_message()
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        SaveGames.Play(pm);
        var longer = SaveFileWriter.EncodeToArray(pm.gameData);
        pm.gameData.shop.ballSkins.RemoveAt(9);
        // RemoveAt keeps the list's spare room; setting the capacity to the new count of nine
        // trims it. A value below the count would throw.
        pm.gameData.shop.ballSkins.Capacity = 9;
        var shorter = SaveFileWriter.EncodeToArray(pm.gameData);
        Assert.True(shorter.Length < longer.Length);
        var file = pm.Storage.FilePath;
        // OpenOrCreate does not cut an existing file, so after the rewind the end of the longer
        // message still follows the shorter one. The length check below proves that tail is there,
        // and decoding must stop where the first message ends.
        using (var fs = new FileStream(file, FileMode.OpenOrCreate, FileAccess.Write))
        {
            fs.Write(longer);
            fs.Position = 0;
            fs.Write(shorter);
        }
        Assert.Equal(longer.Length, new FileInfo(file).Length);
        Assert.Equal(SaveCommands.ToJson(pm.gameData), SaveCommands.ToJson(SaveFileReader.Decode(File.ReadAllBytes(file))));
    }

    [Fact]
    public void Delete_keeps_the_game_in_memory_for_the_next_save_and_a_restart_after_it_starts_anew()
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        SaveGames.Play(pm);
        pm.delete();
        Assert.False(File.Exists(pm.Storage.FilePath));
        Assert.False(File.Exists(pm.Storage.BackupPath));
        // Deleting removes the save and its backup but leaves the game in memory, so the save that
        // follows writes the same progress back.
        Assert.Equal(3, pm.gameData.levels[0].stars);

        pm.save();
        Assert.Equal(3, SaveFileReader.Decode(File.ReadAllBytes(pm.Storage.FilePath)).levels[0].stars);

        // The save above put the file back; without this second delete the next run would copy it
        // and load three stars for the first level.
        pm.delete();
        using var next = NextRun(rt);
        Assert.Equal(0, SaveGames.StartManager(next).gameData.totalStars);
    }

    [Fact]
    public void Loading_reaches_old_saves_with_a_grown_catalogue_and_mends_the_equipped_items()
    {
        using var rt = new TestRuntime();
        ShopManager.shopConfigData = Catalogue.Of(["a:0", "b:100"], ["t1:0"]);
        var pm = SaveGames.StartManager(rt);
        pm.gameData.shop.ballSkins[1].isUnlocked = true;
        pm.gameData.ballSkin = "gone";
        pm.gameData.trail = null!;
        // Three saved trails to mend: one bought but gone from the next catalogue, one gone and
        // not bought, and a locked repeat of t1, whose first entry is unlocked.
        pm.gameData.shop.trails.Add(new TrailData { path = "retired", isUnlocked = true });
        pm.gameData.shop.trails.Add(new TrailData { path = "never_bought", isUnlocked = false });
        pm.gameData.shop.trails.Add(new TrailData { path = "t1", isUnlocked = false });
        pm.save();

        using var next = NextRun(rt);
        ShopManager.shopConfigData = Catalogue.Of(["a:0", "b:100", "c:0", "d:50"], ["t0:0", "t1:0", "t2:10"]);
        var g = SaveGames.StartManager(next).gameData;
        // The bought b keeps its unlock despite its price, the new free c comes unlocked, and the
        // new priced d comes locked.
        Assert.Equal(["a:True", "b:True", "c:True", "d:False"], g.shop.ballSkins.Select(s => $"{s.path}:{s.isUnlocked}"));
        // A bought item the catalogue lost stays bought; a repeated entry goes.
        Assert.Equal(["t1:True", "retired:True", "t0:True", "t2:False"], g.shop.trails.Select(t => $"{t.path}:{t.isUnlocked}"));
        // An equipped item that is missing or null is replaced by the last free one in catalogue
        // order. For trails that is t1, although t0 stands after it in the merged list.
        Assert.Equal("c", g.ballSkin);
        Assert.Equal("t1", g.trail);
    }

    [Fact]
    public void A_catalogue_that_failed_to_load_leaves_the_saved_items_alone()
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        SaveGames.Play(pm);
        var json = SaveCommands.ToJson(pm.gameData);
        using var next = ProgressionManagerTests.NextRun(rt);
        // An empty catalogue must not be merged as if the shop had dropped its items: by the rule
        // for items no longer sold, the locked ones would be lost.
        ShopManager.shopConfigData = new ShopManager.ShopConfigSerializer();
        Assert.Equal(json, SaveCommands.ToJson(SaveGames.StartManager(next).gameData));
    }

    /// <summary>A new run of the game on the same player folder.</summary>
    internal static TestRuntime NextRun(TestRuntime previous)
    {
        // The copy is a snapshot: later saves of the previous run do not reach it. Call this
        // before a manager starts on the new runtime, because File.Copy throws when the target
        // file exists. The caller disposes the result.
        var next = new TestRuntime();
        foreach (var f in Directory.GetFiles(previous.PlayerFolder))
            File.Copy(f, Path.Combine(next.PlayerFolder, Path.GetFileName(f)));
        return next;
    }
}
