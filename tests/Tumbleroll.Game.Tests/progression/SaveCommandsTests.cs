/*
 * Runs the `save show` and `save check` commands through the game's command line and judges them
 * by exit code and printed text. Each test starts a manager in a runtime of its own, which leaves
 * a save file for the commands to read. Altered files are made from that file's bytes or by
 * encoding a changed game, then written beside it under other names. In the results expected here,
 * 0 is success, 1 a file that cannot be used and 2 a command that is not accepted.
 */
using System.Text.Json;

namespace Tumbleroll.Tests;

// Shares standard error, taken by the game's command line.
[Collection(ProcessWide.Name)]
public sealed class SaveCommandsTests
{
    private static (int Code, string Out, string Err) Run(params string[] args) => Tumbleroll.Tests.Game.GameCli.Run(args);

    [Fact]
    public void Show_prints_the_file_as_decoded_with_the_games_field_names()
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        SaveGames.Play(pm);
        // Loading would mend this; the command shows the file as it is.
        pm.gameData.ballSkin = "not_in_the_shop";
        pm.save();

        var (code, output, _) = Run("save", "show", pm.Storage.FilePath);
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(output);
        var root = doc.RootElement;
        // Names and order both count: renaming, adding or moving a field in the printed JSON
        // breaks this comparison.
        Assert.Equal(["maxWorldUnlocked", "maxLevelUnlocked", "totalCoins", "totalStars", "starsLeft", "levels", "language",
            "musicVolume", "soundVolume", "shop", "ballSkin", "trail"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("not_in_the_shop", root.GetProperty("ballSkin").GetString());
        Assert.Equal(100, root.GetProperty("levels").GetArrayLength());
        Assert.Equal(41.3f, root.GetProperty("levels")[3].GetProperty("bestTime").GetSingle());
        Assert.Equal(["path", "isUnlocked"], root.GetProperty("shop").GetProperty("trails")[0].EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Check_passes_a_loadable_file_and_names_the_fault_of_one_that_is_not()
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        var file = pm.Storage.FilePath;
        Assert.Equal(0, Run("save", "check", file).Code);
        Assert.Equal(0, Run("save", "check", "--data-dir", rt.PlayerFolder).Code);

        var bytes = File.ReadAllBytes(file);
        var cases = new (string Name, byte[] Bytes, string Reason)[]
        {
            ("truncated", bytes[..^40], "ends before the message does"),
            ("a shared level record", SharedLevel(pm), "level 2 shares its record"),
        };
        foreach (var (name, content, reason) in cases)
        {
            var path = Path.Combine(rt.PlayerFolder, name + ".dat");
            File.WriteAllBytes(path, content);
            var (code, _, err) = Run("save", "check", path);
            Assert.Equal(1, code);
            Assert.Contains(reason, err);
        }
        // A value out of range is set back when the game loads: the file still loads.
        var sevenStars = Path.Combine(rt.PlayerFolder, "seven.dat");
        File.WriteAllBytes(sevenStars, Stars(pm, 7));
        Assert.Equal(0, Run("save", "check", sevenStars).Code);
        Assert.Equal(1, Run("save", "check", Path.Combine(rt.PlayerFolder, "absent.dat")).Code);
        // Relies on the truncated.dat that the loop above left in the folder.
        Assert.Equal(1, Run("save", "show", Path.Combine(rt.PlayerFolder, "truncated.dat")).Code);
        Assert.Equal(2, Run("save", "erase").Code);
    }

    private static byte[] SharedLevel(ProgressionManager pm)
    {
        // Encoding and decoding gives a separate copy, so the manager's own levels keep their own
        // records. Index 1 is level 2, which then points at level 1's record.
        var copy = SaveFileReader.Decode(SaveFileWriter.EncodeToArray(pm.gameData));
        copy.levels[1] = copy.levels[0];
        return SaveFileWriter.EncodeToArray(copy);
    }

    /// <summary>
    /// Changes the manager's own game, not a copy, so whatever is encoded from it later holds these
    /// stars too.
    /// </summary>
    private static byte[] Stars(ProgressionManager pm, int stars)
    {
        pm.gameData.levels[0].stars = stars;
        return SaveFileWriter.EncodeToArray(pm.gameData);
    }
}
