using Tumbleroll.Engine;

namespace Tumbleroll.Tests;

/// <summary>Saves the player put in place themselves, which the checksums beside them do not list.</summary>
// Shares standard error, taken by the game's command line.
[Collection(ProcessWide.Name)]
public sealed class SaveByHandTests
{
    private static readonly DateTime LongAgo = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>A played game in its own folder, saved with <paramref name="coins"/> coins.</summary>
    private static TestRuntime Played(int coins, out ProgressionManager pm)
    {
        var rt = new TestRuntime();
        pm = SaveGames.StartManager(rt);
        SaveGames.Play(pm);
        pm.gameData.totalCoins = coins;
        pm.save();
        return rt;
    }

    public static TheoryData<string> ByHand => new() { "copied now", "copied with its old time", "save and backup put back" };

    [Theory]
    [MemberData(nameof(ByHand))]
    public void A_save_put_in_place_by_hand_loads_its_progress_and_the_home_menu_names_the_file(string how)
    {
        using var other = Played(4242, out var otherPm);
        using var rt = Played(1111, out var pm);
        var save = pm.Storage.FilePath;
        switch (how)
        {
            case "copied now":
                File.WriteAllBytes(save, File.ReadAllBytes(otherPm.Storage.FilePath));
                break;
            case "copied with its old time":
                // As a file manager copies it from another machine: older than this folder's backup.
                File.Copy(otherPm.Storage.FilePath, save, overwrite: true);
                File.SetLastWriteTimeUtc(save, LongAgo);
                break;
            default:
                // A copy of the folder taken at 4242 coins, two saves more, then the copy put back
                // with the times it had (the checksums now list neither file).
                pm.gameData.totalCoins = 4242;
                pm.save();
                var (keptSave, keptBackup) = (File.ReadAllBytes(save), File.ReadAllBytes(pm.Storage.BackupPath));
                foreach (var coins in new[] { 7, 8 })
                {
                    pm.gameData.totalCoins = coins;
                    pm.save();
                }
                File.WriteAllBytes(save, keptSave);
                File.WriteAllBytes(pm.Storage.BackupPath, keptBackup);
                File.SetLastWriteTimeUtc(save, LongAgo.AddMinutes(5));
                File.SetLastWriteTimeUtc(pm.Storage.BackupPath, LongAgo);
                break;
        }
        Assert.NotEqual(SaveCheck.Agrees, pm.Storage.Check(File.ReadAllBytes(save)));
        var (code, output, err) = Tumbleroll.Tests.Game.GameCli.Run("save", "check", save);
        Assert.True(code == 0, err);
        Assert.Contains("4242 coins", output);

        using var restart = ProgressionManagerTests.NextRun(rt);
        using var log = new LogCapture();
        restart.Host.LoadScene("Game");
        restart.Host.Step();
        var loaded = ProgressionManager.instance!;
        Assert.Equal(4242, loaded.gameData.totalCoins);
        Assert.Equal(loaded.Storage.FilePath, loaded.LoadedUnchecked);
        Assert.Empty(Directory.GetFiles(restart.PlayerFolder, "*.unreadable-*"));
        var notice = restart.Runtime.Objects.All.Single(o => o.Name == "SaveProblem");
        Assert.True(notice.ActiveSelf);
        Assert.Contains(loaded.Storage.FilePath + ", which does not match the checksum file", notice.GetComponent<Label>()!.text);

        // The next save writes checksums that vouch for it: the start after that is an ordinary one.
        loaded.save();
        Assert.Equal(SaveCheck.Agrees, loaded.Storage.Check(File.ReadAllBytes(loaded.Storage.FilePath)));
        using var third = ProgressionManagerTests.NextRun(restart);
        var again = SaveGames.StartManager(third);
        Assert.Equal((4242, null), (again.gameData.totalCoins, again.LoadedUnchecked));
    }

    [Fact]
    public void Without_checksums_a_save_with_negative_coins_gives_way_to_a_sound_backup()
    {
        using var rt = Played(6000, out var pm);
        pm.gameData.totalCoins = -6000;
        pm.save();
        File.Delete(pm.Storage.ChecksumPath);
        var damaged = File.ReadAllBytes(pm.Storage.FilePath);

        using var restart = ProgressionManagerTests.NextRun(rt);
        ProgressionManager.clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 8, 0, 0, TimeSpan.Zero));
        using var log = new LogCapture();
        var again = SaveGames.StartManager(restart);
        Assert.Equal(6000, again.gameData.totalCoins);
        Assert.True(log.Has(LogLevel.Warning, "its coins are -6000, which only damage makes"));
        // Set aside, never deleted.
        Assert.Equal(damaged, File.ReadAllBytes(again.Storage.FilePath + ".unreadable-20261223T080000Z"));
        Assert.Null(again.LoadedUnchecked);
    }
}
