/*
 * Brings the game down on purpose and checks what is left behind: a crash file in the player
 * folder, a notice to the player and an untouched save. CrashData builds a data folder whose
 * Broken scene throws after five frames. One test runs that scene headless through
 * CommandLine.Run, and another runs it with a window through RunGame. The log test instead drives
 * CrashReport directly under a fixed clock, so that file names and log stamps can be compared
 * exactly.
 */
using System.Buffers.Binary;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game;

public sealed class CrashReportTests
{
    [Fact]
    public void A_crash_in_the_game_writes_its_report_tells_the_player_and_leaves_the_saved_game_as_it_was()
    {
        using var t = new TestRuntime();
        var data = CrashData(t);
        string[] args = ["--headless", "--frames", "60", "--data-dir", t.PlayerFolder];
        // A normal run comes first, on the shipped data, so that there is a real save to compare
        // with; the crashing run reuses the same arguments and player folder.
        Assert.Equal(0, CommandLine.Run(args));
        Assert.True(File.Exists(Path.Combine(t.PlayerFolder, "game.dat")));
        // The snapshot takes in every file whose name starts with game.dat, so a backup or
        // checksum that appeared, vanished or changed during the crash would also fail the
        // comparison.
        var before = SaveFiles(t.PlayerFolder);

        var err = new StringWriter();
        int code;
        using (LogExpect.Errors("The game stopped; its crash report is "))
            code = CommandLine.Run([.. args, "--data-root", data, "--scene", "Broken"], TextWriter.Null, err);

        Assert.Equal(1, code);
        var report = Assert.Single(Directory.GetFiles(t.PlayerFolder, "crash-*.txt"));
        Assert.Matches(@"crash-\d{8}T\d{6}Z\.txt$", report);
        Assert.Contains(report, err.ToString());
        var text = File.ReadAllText(report);
        Assert.Contains($"Version: {DeviceInfo.BuildVersion}\n", text);
        Assert.Contains("Operating system: ", text);
        Assert.Contains($"Z [info] Tumbleroll {DeviceInfo.BuildVersion} on ", text);
        Assert.Contains("Scene 'Broken' loaded.", text);
        // The slice starts at the first "Exception:" in the report, so the exception has to follow
        // that label and a mention further up does not count. Without the label IndexOf gives -1
        // and the slice throws, which fails the test too.
        Assert.Contains("GameCrashException: Crash test after 5 frames.", text[text.IndexOf("Exception:", StringComparison.Ordinal)..]);
        // The crash test spent coins it never saved: nothing of that reached the save.
        Assert.Equal(before, SaveFiles(t.PlayerFolder));
    }

    [Fact]
    public void A_report_keeps_the_last_lines_of_the_log_and_two_crashes_in_one_second_keep_both_reports()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-crash-{Guid.NewGuid():N}");
        // The clock stands still, so both reports below fall in the same second and compete for
        // one file name.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 9, 5, 7, TimeSpan.Zero));
        var logClock = Debug.Clock;
        // Debug.Clock is static and outlives this test, so the old clock is kept and put back in
        // the finally block.
        Debug.Clock = clock;
        try
        {
            string first, second;
            using (var report = new CrashReport())
            {
                // Every tenth message adds a second line, so 240 messages make 264 lines. Keeping
                // 200 drops 64, which are messages 1 to 59 with the five second halves of 10, 20,
                // 30, 40 and 50.
                for (int i = 1; i <= 240; i++) Debug.Log(i % 10 == 0 ? $"line {i}\n  second half of {i}" : $"line {i}");
                first = report.Write(folder, new InvalidOperationException("first"), clock);
                second = report.Write(folder, new InvalidOperationException("second"), clock);
            }
            Assert.EndsWith("crash-20261223T090507Z.txt", first);
            Assert.NotEqual(first, second);
            Assert.Contains("second", File.ReadAllText(second));

            var lines = File.ReadAllText(first).Split('\n');
            int start = Array.IndexOf(lines, "Last 200 log lines:");
            // IndexOf gives -1 when the heading is missing; the check also refuses a heading on
            // the very first line.
            Assert.True(start > 0, "no log section");
            // The section ends at the first blank line, so a blank line inside the log part would
            // cut the count short.
            var kept = lines.Skip(start + 1).TakeWhile(l => l != "").ToArray();
            // 240 messages, every tenth two lines long: the last 200 lines begin with message 60.
            Assert.Equal(CrashReport.LogLines, kept.Length);
            // Written as the log file writes them: each line with its time and level.
            const string stamp = "2026-12-23T09:05:07.000Z [info] ";
            Assert.Equal(stamp + "line 240", kept[^2]);
            Assert.Equal(stamp + "  second half of 240", kept[^1]);
            Assert.Equal(stamp + "line 60", kept[0]);
        }
        finally
        {
            Debug.Clock = logClock;
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void A_crash_in_the_window_is_told_in_a_message_window_once_the_game_s_window_has_gone()
    {
        var problem = WindowHost.DisplayProblem();
        Skip.If(problem != null, $"No window here ({problem}): run under xvfb-run to test it.");
        using var t = new TestRuntime();
        var shot = Path.Combine(t.NewTempFolder("shot"), "crash.png");
        var (code, log) = Tumbleroll.Tests.Engine.Hosts.WindowScreenshotTests.RunGame(
            "--frames", "40", "--screenshot", shot, "--data-dir", t.PlayerFolder, "--data-root", CrashData(t), "--scene", "Broken");
        Assert.True(code == 1, log);
        var report = Assert.Single(Directory.GetFiles(t.PlayerFolder, "crash-*.txt"));
        Assert.Contains(CrashReport.Notice(report), log);
        // The message window's own size: the game's 1280 x 720 window closed before it opened.
        var png = File.ReadAllBytes(shot);
        // A PNG holds its width at byte 16 and its height at byte 20, both big-endian, after the
        // 8-byte signature and the length and type of the IHDR chunk.
        Assert.Equal((720, 240), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
    }

    // The saved game and a component that brings the game down five frames in.
    private static string CrashData(TestRuntime t) => TestRuntime.MakeDataFolder(t,
        ("Configs/Shop.json", File.ReadAllText(Path.Combine(TestRuntime.ShippedData, "Configs/Shop.json"))),
        ("Scenes/Broken.json", """
            { "objects": [ { "name": "Progression", "components": [ { "type": "ProgressionManager" } ] },
                           { "name": "Crash", "components": [ { "type": "CrashTest", "afterFrames": 5 } ] } ] }
            """));

    /// <summary>The save, its backup and checksums, by name, with their bytes.</summary>
    internal static SortedDictionary<string, string> SaveFiles(string folder) =>
        new(Directory.GetFiles(folder, "game.dat*").ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(File.ReadAllBytes(f))), StringComparer.Ordinal);
}
