/*
 * Checks which folder the player's files end up in, what happens when that folder is unusable, and
 * the file modes and links of what is written there. Each test works below its own temporary
 * folder, which Dispose deletes with everything in it. Refused folders are tried through
 * GameCli.Run, while the missing home folder needs a child process with its own environment and
 * working directory. The link test runs three runtimes one after another on the same folder, each
 * starting from what the one before it saved.
 */
using System.Diagnostics;
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game;

namespace Tumbleroll.Tests.Game;

/// <summary>Where the player's files go, and who may read them.</summary>
public sealed class PlayerFolderTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("tumbleroll-test-folder").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Theory]
    [InlineData("", "--data-dir needs a folder, not ''.")]
    [InlineData("   ", "--data-dir needs a folder, not '   '.")]
    [InlineData("a file", "--data-dir needs a folder, and {0} is a file.")]
    public void A_data_dir_that_is_blank_or_a_file_is_refused_in_one_line_before_anything_runs(string dir, string expected)
    {
        // "a file" is only a marker: it is replaced by the path of a real file, and that path then
        // also fills {0} in the expected message.
        if (dir == "a file") File.WriteAllText(dir = Path.Combine(_temp, "plain"), "");
        // The game, a save tool and the autopilot all take --data-dir, and each must refuse it
        // with the same first line.
        foreach (var args in new[] { new[] { "--headless", "--frames", "1", "--data-dir", dir }, ["save", "show", "--data-dir", dir], ["autoplay", "1", "--data-dir", dir] })
        {
            var (code, _, err) = GameCli.Run(args);
            Assert.Equal(2, code);
            Assert.Equal(string.Format(expected, dir), err.Split('\n')[0]);
        }
        // Only directories are counted, because the "a file" case has put its own plain file here.
        Assert.Empty(Directory.GetDirectories(_temp));
    }

    [SkippableFact]
    public void A_home_folder_that_does_not_exist_is_named_instead_of_saving_under_the_start_folder()
    {
        Skip.If(OperatingSystem.IsWindows(), "HOME");
        // The child starts in this empty folder, so a save path that fell back to a relative one
        // would leave its files here and be seen at the end.
        var start = Directory.CreateDirectory(Path.Combine(_temp, "started-here")).FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = start };
        foreach (var a in new[] { typeof(GameBoot).Assembly.Location, "--headless", "--frames", "5" }) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = Path.Combine(_temp, "no-such-home");
        // The child inherits the test's environment. Both variables are removed so that they
        // cannot supply a folder in place of the missing home.
        psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment.Remove(GameBoot.DataDirVariable);
        using var game = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read to its end, so
        // neither pipe can fill up and stall the child.
        var err = game.StandardError.ReadToEndAsync();
        game.StandardOutput.ReadToEnd();
        Assert.True(game.WaitForExit(60_000));

        Assert.Equal(1, game.ExitCode);
        Assert.Contains($"the home folder {psi.Environment["HOME"]} does not exist", err.Result);
        Assert.Empty(Directory.GetFileSystemEntries(start));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_player_files_a_game_and_the_autopilot_write_are_readable_by_the_player_alone()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Unix file modes");
        var folder = Path.Combine(_temp, "player");
        // Made readable to all before, by an older build: the next write makes them private.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{}");
        // The bits are 0644: the owner may read and write, the group and others may read.
        File.SetUnixFileMode(Path.Combine(folder, "prefs.json"), (UnixFileMode)0b110_100_100);
        Assert.Equal(0, Tumbleroll.Tests.Engine.Hosts.WindowScreenshotTests.RunGame("--headless", "--frames", "30", "--data-dir", folder).Code);
        Assert.Equal(0, Tumbleroll.Tests.Engine.Hosts.WindowScreenshotTests.RunGame("autoplay", "1", "--data-dir", folder).Code);
        EmbeddedAccountService.MakePrivate(Path.Combine(folder, EmbeddedAccountService.DatabaseFileName));
        new Preferences(Path.Combine(folder, "prefs.json")).SetInt("seen", 1);

        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            // The lock file holds only the running game's process number.
            .Where(f => Path.GetFileName(f) != PlayerFolderLock.FileName).ToList();
        // These three checks make sure the files in question exist; otherwise the check over the
        // whole list could pass without having looked at them.
        Assert.Contains(files, f => f.EndsWith("events.jsonl", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("device-id", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("accounts.db", StringComparison.Ordinal));
        // The mode must be exactly 0600, so an extra execute bit would fail as well as a read bit
        // for the group.
        Assert.All(files, f => Assert.True(File.GetUnixFileMode(f) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{f}: {File.GetUnixFileMode(f)}"));
    }

    [SkippableFact]
    public void A_save_reached_through_a_symbolic_link_is_written_where_the_link_points()
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need rights there");
        var folder = Directory.CreateDirectory(Path.Combine(_temp, "player")).FullName;
        using (var first = new TestRuntime(playerFolder: folder)) SaveGames.StartManager(first).save();
        var elsewhere = Directory.CreateDirectory(Path.Combine(_temp, "synced")).FullName;
        var link = Path.Combine(folder, "game.dat");
        var target = Path.Combine(elsewhere, "game.dat");
        // The real save moves to another folder and a link takes its old place, as when a player
        // keeps the save in a synced folder.
        File.Move(link, target);
        File.CreateSymbolicLink(link, target);

        int coins;
        using (var next = new TestRuntime(playerFolder: folder))
        {
            var pm = SaveGames.StartManager(next);
            SaveGames.Play(pm);
            // The coins are read from memory before the runtime goes, to be compared with what a
            // third runtime loads from disk.
            coins = pm.gameData.totalCoins;
        }
        // Writing a temporary file and renaming it over the link would turn the link into a plain
        // file, and LinkTarget would then be null.
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        // The backup must lie beside the real file, not beside the link.
        Assert.True(File.Exists(target + ".bak"));
        using var third = new TestRuntime(playerFolder: folder);
        Assert.Equal(coins, SaveGames.StartManager(third).gameData.totalCoins);
    }
}
