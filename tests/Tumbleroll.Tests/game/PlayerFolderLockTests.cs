using System.Diagnostics;
using System.Text.Json;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game;

/// <summary>One game or saving tool per player folder, held by a lock that dies with its process.</summary>
public sealed class PlayerFolderLockTests
{
    internal static Process StartGame(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(GameCommands).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    // The holder writes its process id once the lock is its own. Read past .NET's own sharing
    // check, which would refuse a file another process holds.
    private static void WaitForHolder(Process holder, string folder)
    {
        var file = Path.Combine(folder, PlayerFolderLock.FileName);
        var until = Stopwatch.StartNew();
        while (until.Elapsed < TimeSpan.FromSeconds(60) && !holder.HasExited)
        {
            try
            {
                if (File.Exists(file) && System.Text.Encoding.ASCII.GetString(RegularFile.ReadAllBytes(file, 64)).Trim() == holder.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)) return;
            }
            catch (IOException) { }
            Thread.Sleep(20);
        }
        Assert.Fail($"the first process never held the lock (exited: {holder.HasExited})");
    }

    [Fact]
    public async Task A_second_autoplay_on_the_folder_is_refused_and_the_first_keeps_its_wins()
    {
        using var t = new TestRuntime();
        var folder = t.NewTempFolder("shared");
        // All the levels: long enough that the second starts while the first still rides.
        using var first = StartGame("autoplay", "all", "--data-dir", folder);
        var firstOut = first.StandardOutput.ReadToEndAsync();
        var firstErr = first.StandardError.ReadToEndAsync();
        WaitForHolder(first, folder);

        using var second = StartGame("autoplay", "11", "--data-dir", folder);
        string secondOut = second.StandardOutput.ReadToEnd(), secondErr = second.StandardError.ReadToEnd();
        second.WaitForExit();
        Assert.True(!first.HasExited, "the first run ended before the second was tried; the test proves nothing");
        Assert.Equal(1, second.ExitCode);
        Assert.Equal("", secondOut);
        Assert.Contains($"Tumbleroll is already running with the player folder {folder}.", secondErr, StringComparison.Ordinal);

        await first.WaitForExitAsync();
        Assert.True(first.ExitCode == 0, await firstOut + await firstErr);
        var (code, json, _) = GameCli.Run("save", "show", "--data-dir", folder);
        Assert.Equal(0, code);
        var levels = JsonDocument.Parse(json).RootElement.GetProperty("levels");
        Assert.All(Enumerable.Range(0, SharedData.maxLevel), i => Assert.True(levels[i].GetProperty("isCompleted").GetBoolean(), $"level {i + 1}"));
    }

    [SkippableFact]
    public void The_lock_goes_with_a_process_that_is_killed_and_read_only_tools_need_none()
    {
        Skip.IfNot(File.Exists("/usr/bin/flock"), "flock(1) holds the lock from a process the test can kill.");
        using var t = new TestRuntime();
        var folder = t.NewTempFolder("shared");
        var (code, _, err) = GameCli.Run("--headless", "--frames", "5", "--data-dir", folder);
        Assert.True(code == 0, err);
        var saved = File.ReadAllBytes(Path.Combine(folder, "game.dat"));

        // flock(1) takes the same kind of lock the game does, on the same file.
        using var holder = Process.Start(new ProcessStartInfo("flock", [Path.Combine(folder, PlayerFolderLock.FileName), "sleep", "120"]))!;
        var wait = Stopwatch.StartNew();
        while (PlayerFolderLock.TryTake(folder, out _) is { } mine)
        {
            mine.Dispose();
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(30), "flock never took the lock");
            Thread.Sleep(20);
        }
        (code, _, err) = GameCli.Run("--headless", "--frames", "5", "--data-dir", folder);
        Assert.Equal(1, code);
        Assert.Contains($"Tumbleroll is already running with the player folder {folder}.", err, StringComparison.Ordinal);
        (code, _, err) = GameCli.Run("save", "check", "--data-dir", folder);
        Assert.True(code == 0, err);

        // The lock is on a descriptor the command (sleep) inherits: the whole tree dies, as a game would.
        holder.Kill(entireProcessTree: true);
        holder.WaitForExit();
        // The system lets go once the last process holding it is gone, which may be a moment after flock itself.
        wait.Restart();
        PlayerFolderLock? free;
        while ((free = PlayerFolderLock.TryTake(folder, out _)) == null)
        {
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(30), "the lock outlived the processes that held it");
            Thread.Sleep(20);
        }
        free.Dispose();
        (code, _, err) = GameCli.Run("--headless", "--frames", "5", "--data-dir", folder);
        Assert.True(code == 0, err);
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(folder, "game.dat")));
    }
}
