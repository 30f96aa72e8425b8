using Tumbleroll.Engine;

namespace Tumbleroll.Tests;

/// <summary>Saves written beside the game thread, as a game with a window writes them.</summary>
public sealed class SaveWriterTests
{
    [Fact]
    public void The_game_goes_on_while_a_save_is_written_and_a_newer_save_waiting_replaces_an_older_one()
    {
        using var rt = new TestRuntime();
        rt.Host.LoadScene("Game");
        rt.Host.Step();
        var pm = ProgressionManager.instance!;
        ProgressionManager.savesInBackground = true;
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var written = new List<int>();
        pm.Storage.AfterStep = step =>
        {
            if (step == "new save written" && !started.IsSet)
            {
                started.Set();
                Assert.True(release.Wait(TimeSpan.FromSeconds(30)), "never released");
            }
            if (step == "new save in place") written.Add(SaveFileReader.Decode(File.ReadAllBytes(pm.Storage.FilePath)).totalCoins);
        };

        foreach (var coins in new[] { 1, 2, 3 })
        {
            pm.gameData.totalCoins = coins;
            // Returns with the first save still held at its first step: the frame never waits.
            pm.save();
            rt.Host.Step();
            if (coins == 1) Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the first save never started");
        }
        Assert.True(pm.Saves.Busy);
        Assert.Empty(written);
        release.Set();
        Assert.Null(pm.finishSaving(TimeSpan.FromSeconds(30)));
        // In order, and the save of 2 coins, still waiting when 3 came, was never written.
        Assert.Equal([1, 3], written);
        Assert.Equal(SaveCheck.Agrees, pm.Storage.Check(File.ReadAllBytes(pm.Storage.FilePath)));
        Assert.Equal(1, SaveFileReader.Decode(File.ReadAllBytes(pm.Storage.BackupPath)).totalCoins);

        // A failure on the writer reaches the game at its next frame.
        Directory.CreateDirectory(pm.Storage.TempPath);
        using (LogExpect.Errors("Saving the game to"))
        {
            pm.save();
            Assert.True(pm.Saves.WaitIdle(TimeSpan.FromSeconds(30)));
            rt.Host.Step();
        }
        Assert.Equal(SaveFailureKind.NotAFile, pm.LastSaveFailure?.Kind);
        Assert.True(pm.IsChanged);
    }
}
