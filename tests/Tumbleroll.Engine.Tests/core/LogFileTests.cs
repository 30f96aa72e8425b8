/*
 * Checks the log file behind the static Debug class: its line format and rotation, its fallback
 * when the file cannot be used, and its handling of broken text. Each test opens a log in a
 * temporary folder, writes through Debug and reads the file or a LogCapture. As Debug's state
 * belongs to the whole process, the constructor silences standard error and Dispose puts
 * everything back.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Core;

// Shares the log file, its clock and its standard-error switch.
[Collection(ProcessWide.Name)]
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tumbleroll-log-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Taken before a test can replace it, so that Dispose can put it back.
    /// </summary>
    private readonly TimeProvider _clock = Debug.Clock;

    public LogFileTests()
    {
        Directory.CreateDirectory(_dir);
        Debug.ToStandardError = false;
    }

    public void Dispose()
    {
        // Closed first, so the file is no longer in use when its folder is deleted.
        Debug.CloseLogFile();
        Debug.ToStandardError = true;
        Debug.Clock = _clock;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Every_line_carries_its_time_and_level_and_the_file_rotates_keeping_two_old_ones()
    {
        Debug.Clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 16, 5, 9, 42, TimeSpan.Zero));
        var path = Path.Combine(_dir, "game.log");
        Debug.OpenLogFile(path, limit: 1000);

        Debug.LogWarning("first\nsecond");
        // Read while the log is still open, so a line must have reached the file by the time the
        // call returns.
        var lines = File.ReadAllLines(path);
        Assert.Equal(["2026-12-23T16:05:09.042Z [warning] first", "2026-12-23T16:05:09.042Z [warning] second"], lines);

        // About 6,000 bytes through a 1,000-byte limit: several rotations, only two old files left.
        for (int i = 0; i < 100; i++) Debug.Log($"line {i:D3} " + new string('x', 20));
        Assert.Equal(["game.log", "game.log.1", "game.log.2"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        // A line here is 61 characters and a newline. Sixteen make 992 bytes, so the file has to
        // rotate before the seventeenth would pass the limit.
        foreach (var f in Directory.GetFiles(_dir)) Assert.InRange(new FileInfo(f).Length, 1, 1000);
        Assert.EndsWith("line 099 " + new string('x', 20), File.ReadAllLines(path)[^1]);
        var older = File.ReadAllLines(path + ".1")[^1];
        Assert.StartsWith("2026-12-23T16:05:09.042Z [info] line ", older);
        // Time and level are the same on all these lines and the numbers are padded to three
        // digits, so ordinal order is the order of writing.
        Assert.True(string.CompareOrdinal(older, File.ReadAllLines(path)[0]) < 0, "the .1 file holds the lines just before the current file");
    }

    public static TheoryData<string, string> Unwritable()
    {
        var data = new TheoryData<string, string>
        {
            // Opens, then every write fails with "no space left".
            { "full disk", "/dev/full" },
            // A file stands where the log's folder should be.
            { "file in place of the folder", "blocker/game.log" },
        };
        // Read-only for every user, root included.
        if (Directory.Exists("/proc/self")) data.Add("read-only folder", "/proc/self/game.log");
        return data;
    }

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_log_that_cannot_be_opened_or_written_falls_back_to_the_console_and_the_game_goes_on(string what, string path)
    {
        File.WriteAllText(Path.Combine(_dir, "blocker"), "");
        // The /dev and /proc paths are used as they are; the blocker path goes under the test's
        // own folder.
        var full = Path.IsPathRooted(path) ? path : Path.Combine(_dir, path);
        using var log = new LogCapture();

        Debug.OpenLogFile(full);
        for (int i = 0; i < 3; i++) Debug.LogWarning($"still running {i}");

        // Checked after the writes, since a full disk shows only when something is written.
        Assert.True(Debug.LogFilePath == null, $"{what}: the log file is given up");
        // The message whose write failed must not be lost either, so all three are counted.
        Assert.Equal(3, log.Lines.Count(l => l.Text.StartsWith("still running", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_message_with_a_lone_surrogate_is_written_with_a_replacement_character()
    {
        var path = Path.Combine(_dir, "game.log");
        Debug.OpenLogFile(path);
        using var log = new LogCapture();

        // One high and one low half stand alone and are replaced, each by one character; the die
        // is a complete pair and must stay.
        Debug.Log("name \uD83D! and \uDE00 but 🎲 stays");

        Assert.Equal(path, Debug.LogFilePath);
        Assert.EndsWith("name \uFFFD! and \uFFFD but 🎲 stays", File.ReadAllText(path).TrimEnd('\n'));
        // The captured line has the replacements too, so they are not made for the file alone.
        Assert.Equal("name \uFFFD! and \uFFFD but 🎲 stays", log.Lines.Single().Text);
    }
}
