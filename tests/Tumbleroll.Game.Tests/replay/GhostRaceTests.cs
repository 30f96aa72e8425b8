using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Replays;

/// <summary>The ghost of the best run, the star ghosts and the splits against them.</summary>
public sealed class GhostRaceTests
{
    [Fact]
    public void The_ghost_of_the_best_run_rides_along_its_recorded_path_and_the_won_panel_compares_the_times()
    {
        using var test = new TestRuntime();
        GhostChoice.Set(test.Runtime, GhostChoice.Best);
        var first = Autoplay.Ride(test.Runtime, () => test.Host.Step(), 10);
        Assert.True(first.Won);
        ReplayStore.Flush();
        var best = new ReplayStore(test.PlayerFolder).best(1, 10)!;

        // The same ride again: the ghost is where the best run's path says, which is where the ball is.
        var gaps = new List<float>();
        var result = Autoplay.Ride(test.Runtime, () =>
        {
            test.Host.Step();
            var ride = test.Runtime.FindObjectOfType<RideGameManager>();
            if (ride?.ghostRace?.ghost is not { } ghost || ride.character is not { IsDestroyed: false } ball || ride.timer!.isPaused) return;
            var at = new Vector2(ghost.Transform.Position.X, ghost.Transform.Position.Y);
            Assert.Equal(best.GhostAt(ride.timer.time), at);
            gaps.Add(Vector2.Distance(at, new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y)));
        }, 10);

        Assert.True(gaps.Count > 400, $"{gaps.Count} frames with a ghost");
        // Between its samples the ghost cuts a bounce's corner by a little, a sixth of the ball at most.
        Assert.True(gaps.Max() < 0.27f, $"the ghost strays {gaps.Max()} from the ball");
        Assert.Equal(first.Time, result.Time);
        Assert.Equal("Just as fast as your best", test.Runtime.Scenes.ActiveScene.Find("Canvas/WonUI/Panel/Improvement")!.GetComponent<Label>()!.text);
        var ride = test.Runtime.FindObjectOfType<RideGameManager>()!;
        Assert.Equal("New best by 0.83 s!", ride.improvementLine(22.3f, 21.47f));
        Assert.Equal("0.40 s slower than your best", ride.improvementLine(22.3f, 22.7f));
        Assert.Equal("", ride.improvementLine(0f, 22.7f));
    }

    [Theory]
    // The autopilot rides level 10 well inside its 3-star time, and level 16 a little over it.
    [InlineData(10, "\u2191 -")]
    [InlineData(16, "\u2193 +")]
    public void Racing_the_next_stars_ghost_shows_each_split_ahead_or_behind(int level, string sign)
    {
        using var test = new TestRuntime();
        GhostChoice.Set(test.Runtime, GhostChoice.Star);
        SharedData.selectedLevel = level;
        test.Host.LoadScene("Game");
        test.Host.Step();
        // Two stars so far: the ghost to race is the 3-star one.
        ProgressionManager.instance!.gameData.levels[level - 1].stars = 2;

        var shown = new List<(string Text, Color Color)>();
        Autoplay.Ride(test.Runtime, () =>
        {
            test.Host.Step();
            var split = test.Runtime.Scenes.ActiveScene.Find("Canvas/TimerUI/Split")!;
            var label = split.GetComponent<Label>()!;
            if (split.ActiveInHierarchy && (shown.Count == 0 || shown[^1].Text != label.text)) shown.Add((label.text, label.color));
        }, level);

        var race = test.Runtime.FindObjectOfType<RideGameManager>()!.ghostRace!;
        var data = test.Runtime.FindObjectOfType<LevelManager>()!.levelData!;
        Assert.Equal(data.time3Star, race.run!.Time / race.pace, 2);
        Assert.Equal(2, shown.Count);
        Assert.All(shown, s =>
        {
            Assert.StartsWith(sign, s.Text);
            Assert.Equal(sign.EndsWith('-') ? GhostRace.aheadColor : GhostRace.behindColor, s.Color);
        });
    }

    [Theory]
    [InlineData(-0.421f, "\u2191 -0.42")]
    [InlineData(0.306f, "\u2193 +0.31")]
    [InlineData(0.004f, "= 0.00")]
    [InlineData(-0.004f, "= 0.00")]
    [InlineData(9.994f, "\u2193 +9.99")]
    [InlineData(-9.996f, "\u2191 -10.00")]
    [InlineData(12.346f, "\u2193 +12.35")]
    public void A_split_reads_without_its_colour(float delta, string text)
    {
        // The same text from the ride scene's table and, past its edge, formatted as passed.
        GhostRace.PrepareSplitTexts();
        Assert.Equal(text, GhostRace.SplitText(delta));
    }

    [Fact]
    public void A_split_near_the_ghosts_time_is_the_tables_text_not_a_new_one()
    {
        GhostRace.PrepareSplitTexts();
        Assert.Same(GhostRace.SplitText(-0.42f), GhostRace.SplitText(-0.421f));
        Assert.Same(GhostRace.SplitText(9.99f), GhostRace.SplitText(9.99f));
    }

    [Fact]
    public void Every_shipped_level_carries_an_autopilot_run_of_its_file_whose_star_ghosts_finish_at_the_star_times()
    {
        using var test = new TestRuntime();
        var ghosts = StarGhosts.For(test.Runtime);
        for (int n = 1; n <= SharedData.maxLevel; n++)
        {
            var text = File.ReadAllText(Path.Combine(TestRuntime.ShippedData, "Levels", "World1", $"level{n}.json"));
            var level = LevelFile.Parse(text, new List<LevelProblem>())!;
            var run = ghosts.run(1, n, ReplayCodec.LevelHashOf(text));
            Assert.True(run != null, $"level {n} has no autopilot run of its current file: ride them again (see data/Ghosts/README.md)");
            var splits = RideSplits.ThirdsOf(run!.Ghost);
            Assert.Equal(2, splits.Length);
            foreach (int star in new[] { 3, 2, 1 })
            {
                float time = GhostChoice.StarTime(level, star);
                float pace = StarGhosts.Stretch(run, time);
                // The ghost's run lasts the star time to the hundredth, and at that time it is at the finish.
                Assert.Equal(MathF.Round(time * 100f), MathF.Round(run.Time / pace * 100f));
                Assert.True(Vector2.Distance(run.Ghost[^1], run.GhostAt(time * pace)) < 0.01f, $"level {n}, {star} stars");
            }
        }
    }
}
