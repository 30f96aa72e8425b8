/*
 * Spoils saves in several ways and checks what progress survives: writes cut short, leftover
 * temporary files, undecodable files, and values out of range. Typically a test starts a manager
 * on a TestRuntime, plays with SaveGames.Play, spoils the files or gameData, then makes a second
 * runtime with NextRun and starts again to see what loads. A successful save turns the previous
 * one into the backup, so the coin totals set between saves tell which file was loaded.
 */
using Tumbleroll.Engine;
using static ProgressionManager;

namespace Tumbleroll.Tests;

// Turns the log's standard-error printing off for a while: only the console output of tests
// beside it changes, and none of them reads it (those that do run alone, in ProcessWide).
public sealed class SaveSafetyTests
{
    /// <summary>Passes writes through until <paramref name="budget"/> bytes are spent, then fails as a full disk does.</summary>
    private sealed class FullDisk(Stream inner, int budget) : Stream
    {
        /// <summary>
        /// Bytes still accepted; the Math.Min in Write keeps it from going below zero.
        /// </summary>
        private int _left = budget;
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        /// <summary>
        /// A write that crosses the budget hands on the part that fits before it throws, so the
        /// file ends partway through. With a budget of 5, a write of 4 passes and leaves 1; a next
        /// write of 3 passes 1 byte, leaves 0 and throws.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            int n = Math.Min(_left, buffer.Length);
            inner.Write(buffer[..n]);
            _left -= n;
            if (n < buffer.Length) throw new IOException("No space left on device");
        }
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public void A_save_interrupted_at_any_byte_leaves_the_previous_game_loadable_and_the_next_save_succeeds()
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        var before = File.ReadAllBytes(pm.Storage.FilePath);
        SaveGames.Play(pm);
        var played = File.ReadAllBytes(pm.Storage.FilePath);
        // Changed only in memory, so the file keeps the played bytes until a save gets through.
        pm.gameData.totalCoins = 777;
        // The full size of the save about to be tried: each budget from 0 to length - 1 is at
        // least one byte short, so no save in the loop can succeed.
        int length = SaveFileWriter.EncodeToArray(pm.gameData).Length;

        using var log = new LogCapture();
        using var expected = LogExpect.Errors("(No space left on device); the progress is kept in memory");
        Debug.ToStandardError = false;
        try
        {
            for (int n = 0; n < length; n++)
            {
                // A copy for the lambda, which would otherwise capture the loop's single n and see
                // its later values.
                int budget = n;
                pm.Storage.WrapWrites = s => new FullDisk(s, budget);
                pm.save();
                // A failed save leaves the change marked as unsaved, so it is still due.
                Assert.True(pm.IsChanged);
                Assert.Equal(played, File.ReadAllBytes(pm.Storage.FilePath));
            }
        }
        finally
        {
            // The switch is static and outlives the test, so it goes back on even when an
            // assertion fails.
            Debug.ToStandardError = true;
        }
        // One logged error for each failed save, with none swallowed or repeated.
        Assert.Equal(length, log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("No space left on device")));
        Assert.False(File.Exists(pm.Storage.TempPath));
        Assert.Equal(777, pm.gameData.totalCoins);

        pm.Storage.WrapWrites = null;
        // saveSettings writes the whole game, not only the settings: this call takes the 777 coins
        // to the file.
        pm.saveSettings();
        Assert.False(pm.IsChanged);
        Assert.Equal(777, SaveFileReader.Decode(File.ReadAllBytes(pm.Storage.FilePath)).totalCoins);
        // The backup is the last save that succeeded, not a fragment from the failed attempts.
        Assert.Equal(played, File.ReadAllBytes(pm.Storage.BackupPath));
        // If playing had not changed the file, the comparisons with played could not tell the two
        // saves apart.
        Assert.NotEqual(before, played);
    }

    /// <summary>
    /// The number divides the new save's length: 2 leaves its first half in the temporary file, 1
    /// leaves all of it.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void A_crash_that_leaves_a_partly_or_wholly_written_temporary_file_loses_nothing(int part)
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        SaveGames.Play(pm);
        // Taken before the coins change, because the same gameData object is altered next.
        var json = SaveCommands.ToJson(pm.gameData);
        // Marks the unfinished save: a start that picked up the temporary file would show 1 coin
        // instead of 2700.
        pm.gameData.totalCoins = 1;
        var next = SaveFileWriter.EncodeToArray(pm.gameData);
        File.WriteAllBytes(pm.Storage.TempPath, next[..(next.Length / part)]);

        using var restart = ProgressionManagerTests.NextRun(rt);
        var again = SaveGames.StartManager(restart);
        Assert.Equal(json, SaveCommands.ToJson(again.gameData));
        Assert.Equal(2700, again.gameData.totalCoins);
        again.save();
        Assert.False(File.Exists(again.Storage.TempPath));
    }

    [Fact]
    public void A_save_into_a_folder_that_cannot_be_written_is_logged_and_changes_nothing()
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        var before = File.ReadAllBytes(pm.Storage.FilePath);
        // The temporary file's place is taken by a folder, which no write can replace.
        Directory.CreateDirectory(pm.Storage.TempPath);
        pm.gameData.totalCoins = 5;
        using var log = new LogCapture();
        using var expected = LogExpect.Errors("Saving the game to");
        pm.save();
        Assert.True(log.Has(LogLevel.Error, "Saving the game to"));
        Assert.Equal(before, File.ReadAllBytes(pm.Storage.FilePath));
        Assert.Equal(5, pm.gameData.totalCoins);
        // Deletes only an empty folder, so this also shows that the failed save put nothing
        // inside.
        Directory.Delete(pm.Storage.TempPath);
        pm.save();
        Assert.Equal(5, SaveFileReader.Decode(File.ReadAllBytes(pm.Storage.FilePath)).totalCoins);
    }

    [Theory]
    [InlineData("damaged", true)]
    [InlineData("truncated", true)]
    [InlineData("damaged", false)]
    [InlineData("truncated", false)]
    public void An_undecodable_save_is_moved_aside_and_the_backup_tried_before_a_new_game(string damage, bool goodBackup)
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        SaveGames.Play(pm);
        pm.gameData.totalCoins = 4242;
        // Turns the played save into the backup, so the save holds 4242 coins and the backup the
        // earlier total.
        pm.save();
        var good = File.ReadAllBytes(pm.Storage.FilePath);
        var backup = File.ReadAllBytes(pm.Storage.BackupPath);
        var backupCoins = SaveFileReader.Decode(backup).totalCoins;
        // "damaged" zeroes bytes 200 to 249 and keeps the length; "truncated" drops the last 30
        // bytes.
        byte[] bad = damage switch
        {
            "damaged" => [.. good[..200], .. new byte[50], .. good[250..]],
            "truncated" => good[..(good.Length - 30)],
            _ => throw new ArgumentException(damage),
        };
        File.WriteAllBytes(pm.Storage.FilePath, bad);
        // The first 17 bytes of a save do not decode, so neither file is left to load.
        if (!goodBackup) File.WriteAllBytes(pm.Storage.BackupPath, good[..17]);

        using var restart = ProgressionManagerTests.NextRun(rt);
        // Set before the start, which stamps the moved file's name with this time: 05:06:07 UTC
        // becomes T050607Z.
        ProgressionManager.clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 5, 6, 7, TimeSpan.Zero));
        using var log = new LogCapture();
        var again = SaveGames.StartManager(restart);

        var aside = again.Storage.FilePath + ".unreadable-20261223T050607Z";
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.True(log.Has(LogLevel.Warning, "moved aside to " + aside));
        if (goodBackup)
        {
            Assert.Equal(backupCoins, again.gameData.totalCoins);
            Assert.True(log.Has(LogLevel.Warning, "Loaded the backup save file"));
        }
        else
        {
            Assert.Equal(good[..17], File.ReadAllBytes(again.Storage.BackupPath + ".unreadable-20261223T050607Z"));
            Assert.True(log.Has(LogLevel.Warning, "starting a new game"));
            // The coins of a new game, which differ from both the bad save's 4242 and the backup's
            // total.
            Assert.Equal(3000, again.gameData.totalCoins);
            Assert.True(File.Exists(again.Storage.FilePath));
        }
    }

    [Fact]
    public void Files_moved_aside_in_the_same_second_keep_distinct_names()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-aside-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            // The clock gives the same second each time, so the stamp alone cannot keep the names
            // apart; MoveAside adds -2, then -3, once a name is taken.
            var file = new SaveFile(Path.Combine(dir, "game.dat"), new FakeTimeProvider(new DateTimeOffset(2027, 1, 2, 3, 4, 5, TimeSpan.Zero)));
            var names = new List<string>();
            for (int i = 0; i < 3; i++)
            {
                // Written afresh in each pass, since MoveAside has taken the previous file away.
                File.WriteAllText(file.FilePath, $"copy {i}");
                names.Add(Path.GetFileName(file.MoveAside(file.FilePath)));
            }
            Assert.Equal(["game.dat.unreadable-20270102T030405Z", "game.dat.unreadable-20270102T030405Z-2", "game.dat.unreadable-20270102T030405Z-3"], names);
            Assert.Equal("copy 2", File.ReadAllText(Path.Combine(dir, names[2])));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(20)]
    [InlineData(100)]
    [InlineData(120)]
    public void A_level_list_of_any_length_keeps_its_progress_and_the_ride_finds_every_level(int length)
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        SaveGames.Play(pm);
        var g = pm.gameData;
        // At most one of these two steps acts: a list that is too long loses its end, one that is
        // too short is filled with 2-star levels.
        if (length < g.levels.Count) g.levels.RemoveRange(length, g.levels.Count - length);
        while (g.levels.Count < length) g.levels.Add(new LevelData { stars = 2, isCompleted = true, bestTime = 9f });
        pm.save();

        using var restart = ProgressionManagerTests.NextRun(rt);
        var again = SaveGames.StartManager(restart);
        var loaded = again.gameData;
        Assert.Empty(Directory.GetFiles(restart.PlayerFolder, "*.unreadable-*"));
        // Loading fills a short list up to totalNbLevels but cuts nothing off a longer one.
        Assert.Equal(Math.Max(length, totalNbLevels), loaded.levels.Count);
        Assert.Equal((3, 12.5f), (loaded.levels[0].stars, loaded.levels[0].bestTime));
        Assert.Equal(g.totalCoins, loaded.totalCoins);
        if (length > totalNbLevels) Assert.Equal(2, loaded.levels[length - 1].stars);

        // The last level of the game is played and won on the mended list.
        SharedData.selectedLevel = SharedData.maxLevel;
        again.completeLevel(again.getNewStars(3), 20f, 300);
        // Levels count from 1 and the list from 0, so level 20 is at index 19, the last entry of a
        // list cut to 20.
        Assert.Equal(3, again.gameData.levels[SharedData.maxLevel - 1].stars);
    }

    [Fact]
    public void A_save_with_values_out_of_range_keeps_the_progress_and_sets_them_back_in_range()
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        SaveGames.Play(pm);
        pm.gameData.totalCoins = 4242;
        // The save keeps these values as they stand and the next start mends them: 7 stars become
        // 3, a NaN time 0, level 57 the last level, volume 3 becomes 1. The valid 4242 coins show
        // that the game was mended, not replaced.
        pm.gameData.levels[0].stars = 7;
        pm.gameData.levels[1].bestTime = float.NaN;
        pm.gameData.maxLevelUnlocked = 57;
        pm.gameData.musicVolume = 3f;
        pm.save();

        using var restart = ProgressionManagerTests.NextRun(rt);
        using var log = new LogCapture();
        var again = SaveGames.StartManager(restart);
        var g = again.gameData;
        Assert.Equal((4242, 3, 0f, SharedData.maxLevel, 1f), (g.totalCoins, g.levels[0].stars, g.levels[1].bestTime, g.maxLevelUnlocked, g.musicVolume));
        Assert.True(log.Has(LogLevel.Info, "level 1 had 7 stars"));
        Assert.Empty(Directory.GetFiles(rt.PlayerFolder, "*.unreadable-*"));
    }

    [Fact]
    public void Negative_counts_a_world_past_the_last_and_a_locked_equipped_item_are_mended_on_load()
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        SaveGames.Play(pm);
        var g = pm.gameData;
        (g.totalCoins, g.totalStars, g.starsLeft, g.maxWorldUnlocked) = (-2_147_480_648, -3, -1, 9);
        // Skin 3 was bought and equipped; the file says it is locked again, and equips a locked trail.
        g.shop.ballSkins[3].isUnlocked = false;
        g.trail = g.shop.trails[4].path;
        pm.save();

        using var restart = ProgressionManagerTests.NextRun(rt);
        var mended = SaveGames.StartManager(restart).gameData;
        // Negative counts rise to 0, and world 9 falls back to 1.
        Assert.Equal((0, 0, 0, 1), (mended.totalCoins, mended.totalStars, mended.starsLeft, mended.maxWorldUnlocked));
        // A locked skin gives way to the first one, while the trail only has to end up as one that
        // is unlocked.
        Assert.Equal(mended.shop.ballSkins[0].path, mended.ballSkin);
        Assert.True(mended.shop.trails.Single(t => t.path == mended.trail).isUnlocked);
        Assert.Equal(12.5f, mended.levels[0].bestTime);
    }
}
