/*
 * Tests how replays are encoded, kept in the player folder and played from the command line. The
 * codec tests build a synthetic ride, encode it and compare what comes back, or damage the bytes
 * and expect a particular message. The store test writes through one ReplayStore and reads through
 * new ones on the same folder, so its answers come from the files. The command test lets the
 * autopilot produce those files and then runs them by path, checking output and exit codes.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Replays;

/// <summary>The replay's bytes, its text line, and the player's replay files.</summary>
public sealed class ReplayFilesTests
{
    /// <summary>
    /// A minute of riding as a hand on a wheel gives it: 60 Hz frames, one in ten a tick off, the
    /// world always turning, its rate shaking by up to half a degree a frame.
    /// </summary>
    internal static Replay Minute(int seed = 3)
    {
        // The fixed seed makes repeated calls build the same replay, so the size check does not
        // vary between runs. Every draw comes from this one sequence, so adding or moving a draw
        // changes the values after it.
        var random = new SeededRandom(seed);
        var r = new Replay { World = 1, Level = 5, Seed = -12345, TimeHundredths = 6000, GameVersion = "1.2.3", PhysicsVersion = ReplayPlayback.PhysicsVersion };
        float angle = 0f, turn = 0f;
        // 3600 frames at 60 Hz make the 60 seconds that TimeHundredths states as 6000.
        for (int i = 0; i < 3600; i++)
        {
            turn = Math.Clamp(turn + random.Range(-0.5f, 0.5f), -9f, 9f);
            angle += turn;
            // The upper bound is left out of the draw, so every tenth frame lasts 23, 24 or 25
            // ticks and the others 24.
            r.AddFrame(FramePacing.StepOf(i % 10 == 0 ? 24 + random.Range(-1, 2) : 24), Replay.AngleUnits(angle));
            // Falls on the last frame of each second: 59, 119 and so on up to 3599, which gives 60
            // checkpoints.
            if (i % 60 == 59) r.Checkpoints.Add(new ReplayCheckpoint(i, random.Range(-80f, 80f), random.Range(-80f, 80f)));
            if (i % 3 == 0) r.Ghost.Add(new Vector2(MathF.Sin(i * 0.01f) * 60f, i * 0.02f));
            // Dashes fall on frames 7, 507, 1007 up to 3507. The flag is true on 7 and 1007 but
            // false on 507, so both of its values have to survive the encoding.
            if (i % 500 == 7) r.Dashes.Add(new ReplayDash(i, Replay.AngleUnits(angle), i % 1000 == 7));
        }
        r.Splits.Add(20.5f);
        r.Splits.Add(41.25f);
        return r;
    }

    [Fact]
    public void A_minute_of_riding_comes_back_whole_from_bytes_and_from_its_line_of_text_in_under_8_KB()
    {
        var minute = Minute();
        var bytes = ReplayCodec.Encode(minute);
        Assert.True(bytes.Length < 8 * 1024, $"{bytes.Length} bytes");

        // The copy from bytes and the copy from the text line go through the same checks, so
        // neither form may lose more than the other.
        foreach (var back in new[] { ReplayCodec.Decode(bytes), ReplayCodec.FromLine(ReplayCodec.ToLine(minute)) })
        {
            Assert.Equal((minute.World, minute.Level, minute.Seed, minute.TimeHundredths, minute.GameVersion, minute.PhysicsVersion, minute.Outcome),
                (back.World, back.Level, back.Seed, back.TimeHundredths, back.GameVersion, back.PhysicsVersion, back.Outcome));
            Assert.Equal(minute.FrameCount, back.FrameCount);
            for (int i = 0; i < minute.FrameCount; i++)
                Assert.True(minute.StepAt(i) == back.StepAt(i) && minute.AngleAt(i) == back.AngleAt(i), $"frame {i}");
            Assert.Equal(minute.Dashes, back.Dashes);
            Assert.Equal(minute.Checkpoints, back.Checkpoints);
            Assert.Equal(minute.Splits, back.Splits);
            // Zip stops at the shorter list, so the counts have to be compared first or missing
            // points would go unnoticed.
            Assert.Equal(minute.Ghost.Count, back.Ghost.Count);
            // Ghost points are the one part compared with a tolerance. An error of 0.01 on both
            // axes at once is a distance of about 0.01414, just inside the limit.
            Assert.All(minute.Ghost.Zip(back.Ghost), p => Assert.True(Vector2.Distance(p.First, p.Second) <= 0.0142f));
        }
        Assert.DoesNotContain('\n', ReplayCodec.ToLine(minute));
    }

    [Fact]
    public void A_step_off_the_tick_grid_is_kept_to_the_bit()
    {
        var r = new Replay();
        r.AddFrame(1f / 144f, 7);
        r.AddFrame(FramePacing.StepOf(10), 9);
        var back = ReplayCodec.Decode(ReplayCodec.Encode(r));
        // Compares without a tolerance, so a step rounded to whole ticks on its way through the
        // bytes would fail unless it gave the very same float.
        Assert.Equal(1f / 144f, back.StepAt(0));
        Assert.Equal(FramePacing.StepOf(10), back.StepAt(1));
    }

    [Theory]
    [InlineData("flip", "the replay is damaged (its checksum does not match)")]
    [InlineData("cut", "the replay is damaged (its checksum does not match)")]
    [InlineData("magic", "not a replay (it does not start as one)")]
    [InlineData("version", "replay format 9, which this game does not read (it reads format 1)")]
    [InlineData("empty", "not a replay (it does not start as one)")]
    public void Damaged_bytes_are_refused_with_what_is_wrong(string damage, string message)
    {
        var bytes = ReplayCodec.Encode(Minute());
        // The checksum is not recomputed after a change. A changed start or format number must
        // still be reported under its own message and not as a checksum mismatch, so the order of
        // the decoder's checks matters here.
        bytes = damage switch
        {
            "flip" => Flip(bytes, bytes.Length / 2),
            "cut" => bytes[..^40],
            "magic" => Flip(bytes, 0),
            "version" => Set(bytes, 4, 9),
            _ => [],
        };
        var e = Assert.Throws<ReplayFormatException>(() => ReplayCodec.Decode(bytes));
        Assert.Equal(message, e.Message);
        Assert.Throws<ReplayFormatException>(() => ReplayCodec.FromLine("something else"));
    }

    /// <summary>
    /// XOR with a value other than zero always alters the byte: 0x00 becomes 0x5A, and 0x5A becomes
    /// 0x00.
    /// </summary>
    private static byte[] Flip(byte[] b, int at) => Set(b, at, (byte)(b[at] ^ 0x5A));

    /// <summary>
    /// Works on a clone, so the caller's array keeps its bytes.
    /// </summary>
    private static byte[] Set(byte[] b, int at, byte v)
    {
        var c = (byte[])b.Clone();
        c[at] = v;
        return c;
    }

    [Fact]
    public void The_store_keeps_the_last_ride_and_the_fastest_win_and_passes_over_a_damaged_file_with_a_warning()
    {
        using var test = new TestRuntime();
        var store = new ReplayStore(test.PlayerFolder);
        static Replay Ride(int hundredths, ReplayOutcome outcome) => new() { World = 1, Level = 4, TimeHundredths = hundredths, Outcome = outcome };

        // The order matters: the second win is slower than the first, and the last ride is quicker
        // than both but lost. The best must therefore stay at 2000, while the last ride becomes
        // the loss.
        store.keep(Ride(2000, ReplayOutcome.Won));
        store.keep(Ride(2500, ReplayOutcome.Won));
        store.keep(Ride(900, ReplayOutcome.LostLaser));
        ReplayStore.Flush();

        var fresh = new ReplayStore(test.PlayerFolder);
        Assert.Equal(2000, fresh.best(1, 4)!.TimeHundredths);
        Assert.Equal(ReplayOutcome.LostLaser, ReplayStore.ReadOrWarn(fresh.LastPath, "last")!.Outcome);
        Assert.Null(fresh.best(1, 5));
        // The write went through a temporary file and a rename: nothing else is left in the folder.
        Assert.Equal(["best-1-4.replay", "last.replay"], Directory.GetFiles(fresh.Folder).Select(f => Path.GetFileName(f)!).Order().ToArray());

        var bytes = File.ReadAllBytes(fresh.BestPath(1, 4));
        File.WriteAllBytes(fresh.BestPath(1, 4), bytes[..(bytes.Length / 2)]);
        // Capture starts before the damaged file is read, or the warning would be missed.
        using var log = new LogCapture();
        var damaged = new ReplayStore(test.PlayerFolder);
        Assert.Null(damaged.best(1, 4));
        Assert.True(log.Has(LogLevel.Warning, "Replay file 'replays/best-1-4.replay' ignored: the replay is damaged"), string.Join("\n", log.Lines));
        // A new win takes the damaged file's place.
        damaged.keep(Ride(2400, ReplayOutcome.Won));
        ReplayStore.Flush();
        // 2400 is slower than the 2000 the damaged file once held, yet it is kept, because an
        // unreadable best leaves no time to beat.
        Assert.Equal(2400, new ReplayStore(test.PlayerFolder).best(1, 4)!.TimeHundredths);
    }
}

/// <summary>"replay FILE" on the command line, and the replays the game keeps in the player folder.</summary>
// Shares standard error, taken by the game's command line.
[Collection(ProcessWide.Name)]
public sealed class ReplayCommandTests
{
    [Fact]
    public void The_command_plays_a_ride_the_game_kept_and_says_why_it_will_not_play_another()
    {
        using var test = new TestRuntime();
        // The data folder is passed in, so the command keeps its rides where the store below looks
        // for them.
        var (code, _, _) = GameCli.Run("autoplay", "10", "--data-dir", test.PlayerFolder);
        Assert.Equal(0, code);
        // The ride the autopilot won is the player folder's last ride and the level's best.
        var store = new ReplayStore(test.PlayerFolder);
        var best = store.BestPath(1, 10);
        Assert.True(File.Exists(best) && File.Exists(store.LastPath));

        var (played, output, _) = GameCli.Run("replay", best);
        Assert.Equal(0, played);
        Assert.Matches(@"^level 1-10: won, time \d+\.\d\d s, played as recorded", output);

        // Twenty bytes are left, so the file exists but cannot be decoded, unlike the missing file
        // tried after it.
        File.WriteAllBytes(best, File.ReadAllBytes(best)[..20]);
        var (damaged, _, errors) = GameCli.Run("replay", best);
        Assert.Equal(1, damaged);
        Assert.Contains("the replay is damaged", errors);
        Assert.Equal(1, GameCli.Run("replay", Path.Combine(test.PlayerFolder, "none.replay")).Code);
        // Exit code 2 is for a call without its file argument; a file that is damaged or missing
        // gives 1.
        Assert.Equal(2, GameCli.Run("replay").Code);
    }
}
