/*
 * Plays the shipped levels with the autopilot and checks the outcomes, then checks the shipped
 * level and language files as data. Autoplay.Ride takes a runtime, a callback that advances the
 * game by a frame and a level number, and returns a result with the win, the time and the stars.
 * The callback is also where a test can watch the ride, as the position tracking does. Command
 * line tests run the same feature through GameCli and in a separate process. Several tests set
 * shared state, such as the random source or the selected level, before the ride that depends on
 * it.
 */
using Tumbleroll.Tests.Game;
using System.Text.Json;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Autopilot;

/// <summary>The autopilot rides the shipped levels through the real ride scene, headless.</summary>
public sealed class AutopilotTests
{
    /// <summary>
    /// Rides all levels in order in one runtime, so each ride follows the ones before it. ToList
    /// makes the rides happen here; a lazy sequence would run them after the runtime had been
    /// disposed.
    /// </summary>
    private static List<AutoplayResult> RideAll()
    {
        using var test = new TestRuntime();
        var host = test.Host;
        return Enumerable.Range(1, SharedData.maxLevel).Select(n => Autoplay.Ride(host.Runtime, () => host.Step(), n)).ToList();
    }

    [Fact]
    public void Every_shipped_level_is_won_within_its_limit_with_star_times_a_good_player_must_earn()
    {
        var results = RideAll();

        Assert.All(results, r =>
        {
            Assert.True(r.Won, r.ToString());
            Assert.True(r.Time <= r.Time1Star, r.ToString());
            // Three stars must never come easy: the autopilot's time is at least 70% of the 3-star time.
            Assert.True(r.Time >= 0.7f * r.Time3Star, r.ToString());
        });
        // The limit is on the whole set: single levels may end with fewer stars as long as 15
        // reach three. The message lists all results, to show which ones fell short.
        int threeStars = results.Count(r => r.Stars == 3);
        Assert.True(threeStars >= 15, $"three stars on {threeStars} levels: " + string.Join("; ", results));
    }

    [Fact]
    public void The_same_levels_and_seed_ride_the_same_way()
    {
        // A boss level, whose spots come from the seeded random source, then a laser level.
        static List<AutoplayResult> Ride(int seed)
        {
            using var test = new TestRuntime(seed: seed);
            return new[] { 20, 11 }.Select(n => Autoplay.Ride(test.Runtime, () => test.Host.Step(), n)).ToList();
        }
        var first = Ride(7);
        // Winning is checked before the comparison, since two rides that failed in the same way
        // would also be equal.
        Assert.All(first, r => Assert.True(r.Won, r.ToString()));
        Assert.Equal(first, Ride(7));
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void A_level_rides_the_same_after_another_level_as_in_a_fresh_game(int before, int level)
    {
        // The shared random source runs on across rides; it starts again from the same seed for
        // the compared ride, so only what the earlier ride left behind could tell the two apart.
        static (AutoplayResult Result, List<int> Path) RideTracked(TestRuntime test, int level)
        {
            GameRandom.InitState(1);
            var path = new List<int>();
            RideGameManager? ride = null;
            var result = Autoplay.Ride(test.Runtime, () =>
            {
                test.Host.Step();
                // The manager exists only once the ride scene is up, and a held one may belong to
                // a scene that has gone, so it is looked up again in both cases. Frames without a
                // ball add nothing to the path.
                if (ride == null || ride.IsDestroyed) ride = test.Runtime.FindObjectOfType<RideGameManager>();
                if (ride?.character is not { } ball) return;
                var p = ball.Transform.Position;
                // Positions are kept as raw bits, so the comparison is exact: a difference in the
                // last bit of one coordinate in one frame fails the test, where a tolerance would
                // hide it.
                path.Add(BitConverter.SingleToInt32Bits(p.X));
                path.Add(BitConverter.SingleToInt32Bits(p.Y));
            }, level);
            return (result, path);
        }

        (AutoplayResult Result, List<int> Path) alone, after;
        using (var fresh = new TestRuntime()) alone = RideTracked(fresh, level);
        using (var played = new TestRuntime())
        {
            // The earlier ride has to be won, so that the compared ride follows a level played to
            // its end.
            Assert.True(Autoplay.Ride(played.Runtime, () => played.Host.Step(), before).Won);
            after = RideTracked(played, level);
        }

        Assert.True(alone.Result.Won, alone.Result.ToString());
        Assert.Equal(alone.Result, after.Result);
        Assert.Equal(alone.Path, after.Path);
    }

    [Fact]
    public void Watching_the_beams_from_Play_tells_when_each_switches_next()
    {
        using var test = new TestRuntime();
        // The level is chosen before the scene loads, and the watch is made right after Play is
        // pressed, so its count starts together with the beams.
        SharedData.selectedLevel = 10;
        test.Host.LoadScene("Game");
        test.Host.Step();
        Assert.True(test.Host.Press("Play"));
        var watch = new LaserWatch(test.Runtime);
        var lasers = new List<Laser>();
        test.Runtime.Objects.FindObjectsOfType(lasers);
        Assert.NotEmpty(lasers);
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            // Observe runs before the comparison and the step after it, so the watch and the
            // lasers are read at the same moment. Swapping them would compare times one frame
            // apart. The loop covers 480 frames.
            watch.Observe();
            foreach (var l in lasers) Assert.True(MathF.Abs(l.nextCycleAt - watch.TimeToSwitch(l)) < 1e-3f, $"frame {frame}: {l.nextCycleAt} vs {watch.TimeToSwitch(l)} visible {l.isVisible} t {test.Runtime.Time.Time}");
            test.Host.Step();
        }
    }

    [Fact]
    public void A_level_that_does_not_exist_is_reported_not_played()
    {
        using var test = new TestRuntime();
        var result = Autoplay.Ride(test.Runtime, () => test.Host.Step(), 99);
        Assert.False(result.Won);
        Assert.Equal("no such level", result.Outcome);
    }

    [Fact]
    public void The_command_line_plays_a_level_and_rejects_a_wrong_request()
    {
        // A new name for each run keeps saves from other runs out of the folder.
        var folder = Path.Combine(Path.GetTempPath(), "tumbleroll-test-autoplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output, _) = GameCli.Run("autoplay", "10", "--data-dir", folder);
            Assert.Equal(0, code);
            Assert.Matches(@"^level 10: won, time \d+\.\d\d s, [1-3] star\(s\)", output);
            // The autopilot's wins go into the folder it was given, never the player's own save.
            Assert.True(File.Exists(Path.Combine(folder, "game.dat")));

            // The exit codes differ: 2 for a request that cannot be understood, such as "ten" or
            // no level at all, and 1 for a well-formed request that ends without a win, such as
            // level 99.
            var (wrong, _, errors) = GameCli.Run("autoplay", "ten");
            Assert.Equal(2, wrong);
            Assert.Contains("autoplay needs a level number or 'all', not 'ten'", errors);
            Assert.Equal(2, GameCli.Run("autoplay").Code);
            Assert.Equal(1, GameCli.Run("autoplay", "99", "--data-dir", folder).Code);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>The shipped world as a whole: one idea at a time, every level its own.</summary>
public sealed class ShippedLevelsTests
{
    private static readonly string World = Path.Combine(TestRuntime.ShippedData, "Levels", "World1");

    private static LevelManager.LevelSerializer Level(int n) =>
        LevelFile.Parse(File.ReadAllText(Path.Combine(World, $"level{n}.json")), new List<LevelProblem>())!;

    [Fact]
    public void Twenty_levels_each_their_own_with_titles_in_every_language_and_bosses_where_they_belong()
    {
        var levels = Enumerable.Range(1, SharedData.maxLevel).Select(Level).ToList();
        // The file count catches a level file beyond the last level; a missing one has already
        // failed when it was read above.
        Assert.Equal(SharedData.maxLevel, Directory.GetFiles(World, "level*.json").Length);
        // Rows are joined into one string, because Distinct on the arrays themselves would compare
        // references and find them all different.
        Assert.Equal(levels.Count, levels.Select(l => string.Join("|", l.map!)).Distinct().Count());
        Assert.Equal(levels.Count, levels.Select(l => l.seed).Distinct().Count());
        Assert.Equal(levels.Count, levels.Select(l => l.backgroundDensity).Distinct().Count());

        foreach (var language in new[] { "en", "fr" })
        {
            var texts = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(TestRuntime.ShippedData, "Localization", language + ".json")))!;
            // A missing title comes back as null instead of throwing, so the check below reports
            // it together with the language.
            var titles = Enumerable.Range(1, SharedData.maxLevel).Select(n => texts.GetValueOrDefault($"level_{n}_title")).ToList();
            Assert.All(titles, t => Assert.False(string.IsNullOrWhiteSpace(t), language));
            Assert.Equal(titles.Count, titles.Distinct().Count());
        }

        // The first levels teach turning alone; the boost comes with the first wall.
        Assert.All(levels.Take(7), l => Assert.False(l.booster));
        Assert.Contains(levels, l => l.boss == "Chameleon");
        Assert.Contains(levels, l => l.boss == "Runner");
        Assert.False(string.IsNullOrEmpty(levels[^1].boss));
    }

    [Fact]
    public void A_process_of_its_own_plays_a_level_from_the_command_line()
    {
        using var test = new TestRuntime();
        // The test runtime is here for its player folder, which receives the save of the other
        // process.
        var (code, log) = Tumbleroll.Tests.Engine.Hosts.WindowScreenshotTests.RunGame("autoplay", "1", "--data-dir", test.PlayerFolder);
        Assert.True(code == 0, log);
        Assert.Contains("level 1: won", log);
    }
}
