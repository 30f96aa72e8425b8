/*
 * Makes saves fail for real and checks what the player and the caller are told. The obstacle is a
 * folder or pipe where a save file belongs, or, in a child process, a tiny disk that is already
 * full. The failure is then looked for in LastSaveFailure, the notice on screen, the result of
 * finishSaving or the exit code and error text of the command line. Tests that remove the obstacle
 * save again without touching the game, which shows that the failed save lost nothing.
 */
using System.Diagnostics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests;

/// <summary>Saves that do not reach the disk: told to the player until one does, tried again, and never a quiet exit.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
// Shares standard error, taken by the game's command line.
[Collection(ProcessWide.Name)]
public sealed class SaveFailureTests
{
    /// <summary>
    /// Null until a notice has been made. After a good save the strip still exists but is inactive,
    /// so callers look at ActiveInHierarchy. SingleOrDefault throws on two matches, so a duplicate
    /// notice fails the test as well.
    /// </summary>
    private static GameObject? NoticeStrip(TestRuntime rt) =>
        rt.Runtime.Objects.All.SingleOrDefault(o => o.Name == "Strip" && o.Transform.Parent?.GameObject.Name == "SaveFailedNotice");

    [Theory]
    [InlineData("game.dat.tmp", "folder")]
    [InlineData("game.dat.sum.tmp", "folder")]
    [InlineData("game.dat.sum", "folder")]
    [InlineData("game.dat.tmp", "pipe")]
    public void Something_in_a_save_files_place_is_shown_until_a_save_succeeds(string blocked, string how)
    {
        using var rt = new TestRuntime();
        rt.Host.LoadScene("Game");
        rt.Host.Step();
        var pm = ProgressionManager.instance!;
        var path = Path.Combine(rt.PlayerFolder, blocked);
        if (!File.Exists(path)) File.WriteAllText(path, "");
        SaveStorageTests.Block(path, how);
        pm.gameData.totalCoins = 4321;
        using (LogExpect.Errors("Saving the game to"))
        {
            pm.save();
            rt.Host.Step();
            Assert.Equal((SaveFailureKind.NotAFile, blocked), (pm.LastSaveFailure?.Kind, pm.LastSaveFailure?.Blocker));
            Assert.True(pm.IsChanged, "a failed save must leave the game to be written by the next one");
            var strip = NoticeStrip(rt);
            Assert.True(strip is { ActiveInHierarchy: true }, "no notice on screen");
            Assert.Equal($"Progress could not be saved: {blocked} is not a file (folder {rt.PlayerFolder}). The game tries again at the next save.",
                strip!.Transform.Children[0].GameObject.GetComponent<Label>()!.text);

            // It stays over the next scene too, in the language chosen.
            rt.Runtime.Localization.SetLanguage("fr");
            rt.Runtime.Scenes.LoadNow("Game");
            rt.Host.Step();
            Assert.True(NoticeStrip(rt) is { ActiveInHierarchy: true });
            Assert.StartsWith("La progression n'a pas pu être enregistrée : " + blocked, NoticeStrip(rt)!.Transform.Children[0].GameObject.GetComponent<Label>()!.text);
        }

        // A pipe is removed like a file, but a folder needs Directory.Delete; recursive also takes
        // whatever is inside it.
        if (how == "folder") Directory.Delete(path, recursive: true);
        else File.Delete(path);
        // The coins are not set again: 4321 reaches the disk because the failed save left the game
        // marked as changed.
        pm.save();
        rt.Host.Step();
        Assert.Null(pm.LastSaveFailure);
        Assert.False(NoticeStrip(rt)!.ActiveInHierarchy);
        Assert.Equal(4321, SaveFileReader.Decode(File.ReadAllBytes(pm.Storage.FilePath)).totalCoins);
    }

    [Fact]
    public void A_quit_tries_a_failed_save_once_more_and_reports_it_when_that_fails_too()
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        var blocker = Path.Combine(rt.PlayerFolder, "game.dat.tmp");
        Directory.CreateDirectory(blocker);
        pm.gameData.totalCoins = 55;
        using (LogExpect.Errors("Saving the game to"))
        {
            // The folder stands in the way of both tries, so finishSaving meets the same obstacle
            // and returns its failure; null would mean the game is written.
            pm.save();
            Assert.Equal(SaveFailureKind.NotAFile, pm.finishSaving(TimeSpan.FromSeconds(5))?.Kind);
        }
        // Mended before the quit: the one more try writes what the failed save held.
        Directory.Delete(blocker);
        Assert.Null(pm.finishSaving(TimeSpan.FromSeconds(5)));
        Assert.Equal(55, SaveFileReader.Decode(File.ReadAllBytes(pm.Storage.FilePath)).totalCoins);
    }

    public static TheoryData<string, string, string> Unsaved => new()
    {
        // What stands in the way, where, and the words the last line must hold.
        { "folder", "game.dat.tmp", "Progress could not be saved: game.dat.tmp is not a file (folder {0})" },
        // Never written over, so never saved at all: said at the end too.
        { "pipe", "game.dat", "Progress was not saved: The saved game in {0} cannot be opened" },
    };

    [Theory]
    [MemberData(nameof(Unsaved))]
    public void Autoplay_and_a_scripted_game_exit_non_zero_naming_why_the_progress_is_not_saved(string how, string blocked, string words)
    {
        using var t = new TestRuntime();
        foreach (var args in new[] { new[] { "autoplay", "1" }, ["--headless", "--frames", "5"] })
        {
            // A fresh folder for each run keeps what autoplay leaves behind away from the headless
            // run.
            var folder = t.NewTempFolder("blocked");
            var path = Path.Combine(folder, blocked);
            File.WriteAllText(path, "");
            SaveStorageTests.Block(path, how);
            // The game logs its last word; the autopilot prints it.
            var logged = new List<string> { how == "pipe" ? "cannot be opened" : "Saving the game to" };
            // With a folder in the way, autoplay thus expects one error and the headless run two.
            if (args[0] != "autoplay") logged.Add("progress unsaved");
            using var expected = LogExpect.Errors([.. logged]);
            var (code, output, err) = Tumbleroll.Tests.Game.GameCli.Run([.. args, "--data-dir", folder]);
            Assert.True(code == GameCommands.SaveFailed, output + err);
            Assert.Contains(string.Format(words, folder), err);
        }
    }

    [SkippableFact]
    public void A_full_disk_is_named_as_such_and_autoplay_exits_non_zero()
    {
        // A small memory disk of the child's own, filled before the game starts.
        Skip.IfNot(File.Exists("/usr/bin/unshare") && Environment.UserName == "root", "A small disk needs a mount namespace as root.");
        using var t = new TestRuntime();
        var folder = t.NewTempFolder("full");
        var game = typeof(GameCommands).Assembly.Location;
        // The words after the script become $0 (sh), $1 (the folder) and $2 (the game). The mount
        // lives in the child's own namespace, so it does not show in this process. dd writes 4k
        // blocks until the 256k are used up and then fails, which "; true" hides so that the &&
        // chain goes on. exec puts dotnet in the shell's place, so the exit code read below is the
        // game's.
        var start = new ProcessStartInfo("unshare")
        {
            ArgumentList =
            {
                "-m", "sh", "-c",
                """mount -t tmpfs -o size=256k tmpfs "$1" && (dd if=/dev/zero of="$1/filler" bs=4k 2>/dev/null; true) && exec dotnet "$2" autoplay 1 --data-dir "$1" """,
                "sh", folder, game,
            },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var p = Process.Start(start)!;
        // Output is drained in the background while errors are read to their end. Reading one
        // after the other could hang once the child fills the pipe nobody is reading.
        var output = p.StandardOutput.ReadToEndAsync();
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // Being root is not enough where namespaces or mounts are forbidden, as in some
        // containers. This must come before the exit code check, which such a refusal would fail.
        Skip.If(errors.Contains("mount:", StringComparison.Ordinal) || errors.Contains("unshare:", StringComparison.Ordinal), "No mount namespace here: " + errors);
        Assert.True(p.ExitCode == GameCommands.SaveFailed, $"exit {p.ExitCode}: {errors}");
        Assert.Contains($"Progress could not be saved: the disk is full (folder {folder})", errors);
    }
}
