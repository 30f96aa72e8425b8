/*
 * Tests the line of text that carries a level, a ride or both, through ShareLine directly and
 * through the "replay share" command. The first test has the autopilot win level 3 into a folder
 * of its own, shares that run and compares the decoded ride with the stored one. The second feeds
 * in lines built by BadLines and expects a ReplayFormatException that names the reason.
 */
namespace Tumbleroll.Tests.Game.Replays;

public sealed class ShareLineTests : IDisposable
{
    /// <summary>
    /// Only a path: the folder appears when a command writes to it. xUnit creates the class anew
    /// for each test case, so no two cases share a folder.
    /// </summary>
    private readonly string _player = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-share-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // The bad-line cases never create the folder, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(_player)) Directory.Delete(_player, recursive: true);
    }

    private static string LevelText(int n) => File.ReadAllText(Path.Combine(TestRuntime.ShippedData, "Levels", "World1", $"level{n}.json"));

    [Fact]
    public void A_ride_shared_with_replay_share_comes_back_whole_and_a_level_travels_with_or_without_a_ride()
    {
        // The player's best run of level 3, as the game keeps it.
        Assert.Equal(0, CommandLine.Run(["autoplay", "3", "--data-dir", _player], TextWriter.Null, TextWriter.Null));
        ReplayStore.Flush();
        var (o, e) = (new StringWriter(), new StringWriter());
        Assert.True(CommandLine.Run(["replay", "share", "3", "--data-dir", _player], o, e) == 0, e.ToString());
        var line = o.ToString().Trim();
        Assert.StartsWith(ShareLine.Prefix, line);
        Assert.DoesNotContain(line, c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or ':'));

        var shared = ShareLine.Decode(line);
        var best = new ReplayStore(_player).best(1, 3)!;
        Assert.Null(shared.LevelText);
        Assert.Equal(ReplayCodec.Encode(best), ReplayCodec.Encode(shared.Replay!));

        var withLevel = ShareLine.Decode(ShareLine.Encode(LevelText(5), best));
        Assert.Equal((LevelText(5), best.TimeHundredths), (withLevel.LevelText, withLevel.Replay!.TimeHundredths));
        Assert.Equal(LevelText(7), ShareLine.Decode(ShareLine.Encode(LevelText(7), null)).LevelText);
        // A ride shared as a replay line alone reads too.
        Assert.Equal(best.TimeHundredths, ShareLine.Decode(ReplayCodec.ToLine(best)).Replay!.TimeHundredths);

        // The writer is replaced within the call, after its old value has gone in as the error
        // output, so this run's errors go to TextWriter.Null.
        Assert.Equal(1, CommandLine.Run(["replay", "share", "4", "--data-dir", _player], TextWriter.Null, e = new StringWriter()));
        Assert.Contains("no best run of level 4", e.ToString());
    }

    /// <summary>
    /// Static, because MemberData reads it without an instance of the class.
    /// </summary>
    public static TheoryData<string, string> BadLines()
    {
        var good = ShareLine.Encode(File.ReadAllText(Path.Combine(TestRuntime.ShippedData, "Levels", "World1", "level2.json")), null);
        // Halfway through what follows the prefix: with a prefix of 4 characters and a line of
        // 104, index 54. The prefix stays whole, so the line is still recognised and fails on its
        // content.
        int mid = ShareLine.Prefix.Length + (good.Length - ShareLine.Prefix.Length) / 2;
        char swapped = good[mid] == 'A' ? 'B' : 'A';
        // The last row has MaxLineChars characters after the prefix, so the whole line is over the
        // limit by the prefix's length.
        return new()
        {
            { good[..mid] + swapped + good[(mid + 1)..], "damaged or altered" },
            { good[..(good.Length - 12)], "damaged" },
            { "javascript:alert(1)", "not a Tumbleroll line" },
            { ShareLine.Prefix + "!!!!", "not in its alphabet" },
            { ShareLine.Prefix + new string('A', ShareLine.MaxLineChars), "at most" },
        };
    }

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_damaged_foreign_or_altered_line_is_refused_with_a_reason(string line, string reason)
    {
        var e = Assert.Throws<ReplayFormatException>(() => ShareLine.Decode(line));
        Assert.Contains(reason, e.Message);
    }
}
