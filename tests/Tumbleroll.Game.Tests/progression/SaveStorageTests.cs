/*
 * Puts real obstacles in the way of the save files, such as named pipes, folders, missing
 * permissions, flipped bits and exceptions between steps, and checks that no readable progress is
 * lost. Block makes a path unopenable, and NextRunWithout or NextRun carries the other files into
 * a later start. The tests then read the log, the loaded gameData and the bytes left in the player
 * folder. SaveFile.Check tells whether given bytes agree with the checksum file.
 */
using System.Diagnostics;
using Tumbleroll.Engine;
using static ProgressionManager;

namespace Tumbleroll.Tests;

/// <summary>The save on disk: files that cannot be opened, the checksums, crashes between the steps of a save.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
// Shares standard error, taken by the game's command line.
[Collection(ProcessWide.Name)]
public sealed class SaveStorageTests
{
    /// <summary>Puts something the game cannot open at <paramref name="path"/>, in a way that fails for root too (except "no permission").</summary>
    internal static void Block(string path, string how)
    {
        switch (how)
        {
            case "pipe":
                // mkfifo refuses a path that exists, so the file goes first; deleting a missing
                // file does nothing.
                File.Delete(path);
                // Waits for the command, so that the pipe is there when Block returns.
                Process.Start("mkfifo", path).WaitForExit();
                break;
            case "folder":
                File.Delete(path);
                // Creates both levels at once; the inner folder keeps the outer one from being
                // replaced by a rename.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            default:
                // Needs an existing file and leaves its contents alone, so the caller can compare
                // them later.
                File.SetUnixFileMode(path, UnixFileMode.None);
                break;
        }
    }

    /// <summary>A new run on a copy of the player's files, all but <paramref name="except"/>, which the test sets up itself.</summary>
    private static TestRuntime NextRunWithout(TestRuntime previous, string except)
    {
        var next = new TestRuntime();
        // The blocked file is left out because copying it would mean opening it: a pipe would wait
        // for a writer, and a file without permissions would fail.
        foreach (var f in Directory.GetFiles(previous.PlayerFolder).Where(f => Path.GetFileName(f) != except))
            File.Copy(f, Path.Combine(next.PlayerFolder, Path.GetFileName(f)));
        return next;
    }

    [SkippableTheory]
    [InlineData("game.dat", "pipe")]
    [InlineData("game.dat", "folder")]
    [InlineData("game.dat", "no permission")]
    [InlineData("game.dat.bak", "pipe")]
    [InlineData("game.dat.bak", "no permission")]
    public void A_save_file_that_cannot_be_opened_is_never_written_over_through_starts_and_wins(string blocked, string how)
    {
        Skip.If(how == "no permission" && Environment.IsPrivilegedProcess, "root opens any file whatever its permissions");
        using var first = new TestRuntime();
        var pm = SaveGames.StartManager(first);
        SaveGames.Play(pm);
        pm.gameData.totalCoins = 5555;
        pm.save();
        // The one of the two files that stays readable, and so the one each start must load.
        var kept = blocked == "game.dat" ? "game.dat.bak" : "game.dat";
        var keptBytes = File.ReadAllBytes(Path.Combine(first.PlayerFolder, kept));
        // Read before blocking, because each run leaves this file behind and the "no permission"
        // case has to write it again.
        var blockedBytes = File.ReadAllBytes(Path.Combine(first.PlayerFolder, blocked));
        // 5555 when the save itself is readable, the total before that when only the backup is.
        int keptCoins = SaveFileReader.Decode(keptBytes).totalCoins;

        var previous = first;
        var runs = new List<TestRuntime>();
        try
        {
            // Each start runs on the files the previous one left, so harm done by one start or win
            // would show in the next.
            for (int start = 0; start < 3; start++)
            {
                var run = NextRunWithout(previous, blocked);
                runs.Add(run);
                var path = Path.Combine(run.PlayerFolder, blocked);
                // Only this case needs a real file in place; the pipe and the folder are made from
                // nothing.
                if (how == "no permission") File.WriteAllBytes(path, blockedBytes);
                Block(path, how);
                using var log = new LogCapture();
                using var expected = LogExpect.Errors($"Save file {path} cannot be opened");
                var again = SaveGames.StartManager(run);
                Assert.True(log.Has(LogLevel.Error, $"Save file {path} cannot be opened"));
                Assert.Contains(run.PlayerFolder, again.StorageProblem);
                Assert.Equal(keptCoins, again.gameData.totalCoins);

                SharedData.selectedLevel = 6;
                again.completeLevel(again.getNewStars(3), 30f, 300);
                // The win counts in memory only. The kept file stays as it was, so the next run
                // starts from keptCoins again, not from keptCoins + 300.
                Assert.Equal(keptCoins + 300, again.gameData.totalCoins);
                Assert.True(again.IsChanged);
                Assert.Equal(keptBytes, File.ReadAllBytes(Path.Combine(run.PlayerFolder, kept)));
                // Path.Exists is also true for a folder, where File.Exists would be false.
                Assert.True(Path.Exists(path));
                Assert.Empty(Directory.GetFiles(run.PlayerFolder, "*.unreadable-*"));
                Assert.False(File.Exists(Path.Combine(run.PlayerFolder, "game.dat.tmp")));
                previous = run;
            }
            if (how == "no permission")
            {
                var path = Path.Combine(previous.PlayerFolder, blocked);
                // Gives the permissions back, since the bytes can be compared only once the file
                // opens again.
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                Assert.Equal(blockedBytes, File.ReadAllBytes(path));
            }
        }
        finally
        {
            // Disposed only at the end, because each run's folder is the source of the next run's
            // files and the last one is read after the loop.
            foreach (var r in runs) r.Dispose();
        }
    }

    [Fact]
    public void A_backup_that_cannot_be_replaced_stays_whole_and_so_does_the_save()
    {
        using var rt = new TestRuntime();
        var file = new SaveFile(Path.Combine(rt.PlayerFolder, "game.dat"), TimeProvider.System);
        // The first write has no earlier save to move, so it needs no backup and succeeds.
        file.Write([1, 2, 3]);
        // A folder with something in it cannot be renamed over, whoever runs the game.
        Directory.CreateDirectory(Path.Combine(file.BackupPath, "inside"));
        Assert.ThrowsAny<IOException>(() => file.Write([4, 5, 6]));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(file.FilePath));
        Assert.True(Directory.Exists(Path.Combine(file.BackupPath, "inside")));
        Assert.False(File.Exists(file.TempPath));
        // The checksum file must still vouch for the old save after the failed write, not only for
        // the new bytes that never got into place.
        Assert.Equal(SaveCheck.Agrees, file.Check([1, 2, 3]));
    }

    /// <summary>
    /// Labels that the test compares as text: "coins' sign" picks the coins, and anything else the
    /// item's name.
    /// </summary>
    public static TheoryData<string> Flips => new() { "purchased item's name", "coins' sign" };

    [Theory]
    [MemberData(nameof(Flips))]
    public void A_bit_flip_that_still_decodes_is_caught_by_the_checksum_and_the_backup_loaded(string where)
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        SaveGames.Play(pm);
        var backupCoins = pm.gameData.totalCoins;
        pm.gameData.totalCoins += 50;
        pm.save();
        var bytes = File.ReadAllBytes(pm.Storage.FilePath);
        // The coins are stored with the lowest byte first: 2750 is BE 0A 00 00, so adding 3
        // reaches the byte with the sign. In ball_berry, adding 5 reaches the second b.
        int at = where == "coins' sign"
            // The coins follow the two unlocked counts right after the root's metadata: the first 2750.
            ? bytes.AsSpan().IndexOf(BitConverter.GetBytes(backupCoins + 50)) + 3
            : bytes.AsSpan().IndexOf("ball_berry"u8) + 5;
        // 0x80 sets the sign bit and turns 2750 into -2147480898; 0x01 turns the b (0x62) into c
        // (0x63), giving ball_cerry.
        bytes[at] ^= where == "coins' sign" ? (byte)0x80 : (byte)0x01;
        // Decoding must succeed here, or the test would show only what happens to an undecodable
        // file, not what the checksum adds.
        var flipped = SaveFileReader.Decode(bytes);
        Assert.True(flipped.totalCoins < 0 || flipped.shop.ballSkins.All(s => s.path != "ball_berry"));
        // A flip on the disk leaves the file's time as the game wrote it.
        var written = File.GetLastWriteTimeUtc(pm.Storage.FilePath);
        File.WriteAllBytes(pm.Storage.FilePath, bytes);
        File.SetLastWriteTimeUtc(pm.Storage.FilePath, written);
        var (code, _, stderr) = Tumbleroll.Tests.Game.GameCli.Run("save", "check", pm.Storage.FilePath);
        Assert.Equal(1, code);
        Assert.Contains("does not match its checksum, so it was damaged; a start loads " + pm.Storage.BackupPath, stderr);

        using var restart = ProgressionManagerTests.NextRun(rt);
        ProgressionManager.clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 8, 0, 0, TimeSpan.Zero));
        using var log = new LogCapture();
        var again = SaveGames.StartManager(restart);
        Assert.True(log.Has(LogLevel.Warning, "does not match its checksum"));
        Assert.Equal(backupCoins, again.gameData.totalCoins);
        // Skin 3, bought while playing, is still owned because the backup was saved after the
        // purchase.
        Assert.True(again.gameData.shop.ballSkins[3].isUnlocked);
        Assert.Equal(bytes, File.ReadAllBytes(again.Storage.FilePath + ".unreadable-20261223T080000Z"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    public void A_save_without_a_sound_checksum_file_still_loads(string checksums)
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        SaveGames.Play(pm);
        // Written by another tool, as the standard formatter writes it.
        pm.gameData.totalCoins = 1234;
        // Bypasses pm.save, so the checksum file still describes the save before this one.
        File.WriteAllBytes(pm.Storage.FilePath, SaveGames.Oracle(pm.gameData));
        if (checksums == "missing") File.Delete(pm.Storage.ChecksumPath);
        else File.WriteAllText(pm.Storage.ChecksumPath, File.ReadAllText(pm.Storage.ChecksumPath).Replace('a', 'b'));

        using var restart = ProgressionManagerTests.NextRun(rt);
        var again = SaveGames.StartManager(restart);
        Assert.Equal(1234, again.gameData.totalCoins);
        Assert.Empty(Directory.GetFiles(restart.PlayerFolder, "*.unreadable-*"));
        again.save();
        // One more save brings the checksums back for both files, although the loaded save was not
        // written by the game.
        Assert.Equal(SaveCheck.Agrees, again.Storage.Check(File.ReadAllBytes(again.Storage.FilePath)));
        Assert.Equal(SaveCheck.Agrees, again.Storage.Check(File.ReadAllBytes(again.Storage.BackupPath)));
    }

    /// <summary>
    /// Not an IOException, so it escapes from save instead of being logged as a failed write would
    /// be.
    /// </summary>
    private sealed class Crash : Exception;

    [Theory]
    [InlineData("new save written")]
    [InlineData("checksums written")]
    [InlineData("checksums replaced")]
    [InlineData("save moved to the backup")]
    [InlineData("new save in place")]
    public void A_crash_after_any_step_of_a_save_leaves_the_old_or_the_new_game_and_the_next_save_clears_up(string step)
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        SaveGames.Play(pm);
        int before = pm.gameData.totalCoins;
        pm.gameData.totalCoins = 9999;
        // AfterStep gets the name of each step once it is done; throwing there stops the save with
        // the later steps undone.
        pm.Storage.AfterStep = s => { if (s == step) throw new Crash(); };
        Assert.Throws<Crash>(pm.save);

        using var restart = ProgressionManagerTests.NextRun(rt);
        using var log = new LogCapture();
        var again = SaveGames.StartManager(restart);
        // Which of the two loads depends on how far the save got; both are whole games, so either
        // will do.
        Assert.Contains(again.gameData.totalCoins, new[] { before, 9999 });
        Assert.Empty(Directory.GetFiles(restart.PlayerFolder, "*.unreadable-*"));
        Assert.False(log.Has(LogLevel.Warning, "starting a new game"));
        again.save();
        // An exact list, so a leftover temporary file of the save or of the checksums would fail
        // the test.
        Assert.Equal(["game.dat", "game.dat.bak", "game.dat.sum"], Directory.GetFiles(restart.PlayerFolder, "game.dat*").Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_pipe_in_place_of_the_save_or_the_preferences_is_refused_at_once()
    {
        using var rt = new TestRuntime();
        var save = Path.Combine(rt.PlayerFolder, "game.dat");
        var prefs = Path.Combine(rt.PlayerFolder, "prefs.json");
        File.WriteAllText(save, "");
        File.WriteAllText(prefs, "");
        Block(save, "pipe");
        Block(prefs, "pipe");

        // Each of these would wait for a writer for ever if it opened the pipe as a file.
        Assert.Throws<NotRegularFileException>(() => RegularFile.ReadAllBytes(save, 1000));
        foreach (var command in new[] { "show", "check" })
        {
            var (code, _, stderr) = Tumbleroll.Tests.Game.GameCli.Run("save", command, save);
            Assert.Equal(1, code);
            Assert.Contains("not a regular file", stderr);
        }
        using var log = new LogCapture();
        // The preferences treat the pipe as unreadable and hand back the caller's default instead
        // of throwing.
        Assert.Equal("fallback", new Preferences(prefs).GetString("email", "fallback"));
        Assert.True(log.Has(LogLevel.Warning, "not a regular file"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_home_menu_names_the_folder_only_while_the_save_cannot_be_opened(bool blocked)
    {
        using var rt = new TestRuntime();
        // Done before the scene loads, since that is when the save is opened. No save exists yet,
        // which the pipe case allows.
        if (blocked) Block(Path.Combine(rt.PlayerFolder, "game.dat"), "pipe");
        using var log = new LogCapture();
        // A using on null does nothing at the end, so the unblocked case expects no errors.
        using var expected = blocked ? LogExpect.Errors("game.dat cannot be opened") : null;
        rt.Host.LoadScene("Game");
        rt.Host.Step();
        // The notice object exists in both cases; only its active state differs.
        var notice = rt.Runtime.Objects.All.Single(o => o.Name == "SaveProblem");
        Assert.Equal(blocked, notice.ActiveSelf);
        if (blocked) Assert.Contains(rt.PlayerFolder + " cannot be opened", notice.GetComponent<Label>()!.text);
    }
}
