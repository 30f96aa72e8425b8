/*
 * Compares the save file on disk with what SaveGames.Oracle makes of the same gameData, once for a
 * new game and once after SaveGames.Play. Nothing may change gameData between the last save and
 * the comparison, or the bytes would differ.
 */
using static ProgressionManager;

namespace Tumbleroll.Tests;

public sealed class SaveFileWriterTests
{
    [Fact]
    public void A_new_game_is_written_byte_for_byte_as_the_standard_formatter_writes_it()
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        var ours = File.ReadAllBytes(pm.Storage.FilePath);
        var theirs = SaveGames.Oracle(pm.gameData);
        Assert.Equal(SaveGames.Hex(theirs), SaveGames.Hex(ours));
    }

    [Fact]
    public void A_played_game_is_written_byte_for_byte_as_the_standard_formatter_writes_it()
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        SaveGames.Play(pm);
        var ours = File.ReadAllBytes(pm.Storage.FilePath);
        Assert.Equal(SaveGames.Hex(SaveGames.Oracle(pm.gameData)), SaveGames.Hex(ours));
    }
}
