/*
 * Tests the balls launched behind the menus: their timing, speed, lean, skins and lifetime. Most
 * tests run a small scene of their own in a temporary data folder that links to the shipped
 * templates and skins; Start loads it and fixes the launch interval, and Balls lists the live
 * balls after each step. The last test uses the shipped scenes instead, to check that the rain
 * also starts when the scene before it had frozen time.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Scenery;

public sealed class BallRainTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder is complete when the
    /// runtime is created on it.
    /// </summary>
    private readonly string _data = Data();
    private readonly TestRuntime _game;

    public BallRainTests() => _game = new TestRuntime(_data);

    public void Dispose()
    {
        _game.Dispose();
        // The links go first, so removing the folder never reaches the shipped data.
        foreach (var link in Directory.GetDirectories(_data).Where(d => new DirectoryInfo(d).LinkTarget != null)) Directory.Delete(link);
        Directory.Delete(_data, recursive: true);
    }

    // A scene of the test's own over the game's templates, skins and trails.
    private static string Data()
    {
        var dir = TestRuntime.MakeDataFolder(null, ("Scenes/Rain.json", """
            { "objects": [
                { "name": "ProgressionManager", "components": [ { "type": "ProgressionManager" } ] },
                { "template": "Data/Templates/BallRain" } ] }
            """));
        // Links spare a copy of the shipped files, but they mean that a write below these folders
        // would reach the shipped data.
        foreach (var sub in new[] { "Templates", "BallSkins", "Trails", "Sprites", "Configs" })
            Directory.CreateSymbolicLink(Path.Combine(dir, sub), Path.Combine(TestRuntime.ShippedData, sub));
        return dir;
    }

    private BallSpawnerManager Start(float interval)
    {
        _game.Host.LoadScene("Rain");
        var spawner = _game.Runtime.FindObjectOfType<BallSpawnerManager>()!;
        // Equal bounds leave nothing to chance. The next launch has to be set again afterwards, so
        // that it is timed by the new interval.
        spawner.spawnTimeMin = spawner.spawnTimeMax = interval;
        spawner.setNextSpawnTime();
        return spawner;
    }

    private List<GameObject> Balls() => _game.Runtime.Objects.All.Where(o => o.Name == "MenuBall" && !o.IsDestroyed).ToList();

    [Fact]
    public void A_fixed_interval_launches_on_the_first_frame_due_and_each_ball_flies_for_five_seconds()
    {
        Start(0.5f);
        var launchedAt = new List<long>();
        var speeds = new List<Vector2>();
        int seen = 0;
        for (int f = 0; f < 200; f++)
        {
            _game.Host.Step();
            var balls = Balls();
            // A rise in the count marks a launch, which holds only while no ball has gone yet: the
            // first one starts at frame 30 and flies 300 frames, well past the 200 watched here.
            if (balls.Count > seen)
            {
                launchedAt.Add(_game.Host.Frame);
                speeds.Add(balls[^1].GetComponent<Rigidbody2D>()!.velocity);
            }
            seen = Math.Max(seen, balls.Count);
        }
        // 0.5 s at 60 frames a second is 30 frames, counted from the frame of the last launch.
        Assert.Equal([30, 60, 90, 120, 150, 180], launchedAt.Select(f => (int)f));
        // One step of a push of 500 to 1999 on a ball of mass 1.7, upwards from every launch point.
        Assert.All(speeds, v => Assert.InRange(v.Length(), 500f / 60f / 1.7f - 0.5f, 2000f / 60f / 1.7f + 0.5f));
        Assert.All(speeds, v => Assert.True(v.Y > 0f));
        _game.Host.Step(300);
        // By frame 500 there have been 16 launches, and those from frame 210 to 480, ten in all,
        // are less than five seconds old. The limit of 11 leaves room for one at the edge.
        Assert.True(Balls().Count <= 11, "balls go five seconds after their launch");
    }

    [Fact]
    public void Launches_lean_at_most_thirty_degrees_either_way_and_wear_locked_items_too()
    {
        // An interval of one frame gives many balls to sample within the 400 frames.
        Start(1f / 60f);
        var turns = new List<float>();
        var skins = new HashSet<string>();
        var seen = new HashSet<GameObject>();
        for (int f = 0; f < 400; f++)
        {
            _game.Host.Step();
            // Nothing turns a ball in flight, so its turn is still the one it was launched with.
            foreach (var ball in Balls().Where(seen.Add))
            {
                var right = ball.Transform.Right;
                float angle = MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
                // Keeps the signed offset from the nearest of four launch directions: a ball at 95
                // degrees is 35, 15, -5 and -25 away from them, so -5 is taken.
                turns.Add(new[] { 60f, 80f, 100f, 120f }.Select(a => angle - a).MinBy(MathF.Abs));
                skins.Add(ball.GetComponent<SpriteRenderer>()!.sprite!.Path);
            }
        }
        Assert.NotEmpty(turns);
        Assert.All(turns, t => Assert.InRange(t, -30.01f, 29.01f));
        var locked = ProgressionManager.instance!.getLockedBalls().Select(b => ProgressionManager.ballSkinFolder + b.path);
        Assert.Contains(skins, s => locked.Contains(s));
    }

    [Fact]
    public void Nothing_is_launched_while_game_time_is_frozen()
    {
        // At this interval 120 running frames, two seconds, would launch many balls, so an empty
        // list shows that the timer follows game time.
        Start(0.1f);
        _game.Runtime.Time.TimeScale = 0f;
        _game.Host.Step(120);
        Assert.Empty(Balls());
    }

    [Fact]
    public void It_rains_behind_the_main_menu_and_the_end_screen_even_when_they_open_from_the_frozen_home_menu()
    {
        using var game = new TestRuntime();
        SharedData.selectedLevel = 1;
        foreach (var scene in new[] { "MainMenu", "EndGame" })
        {
            game.Host.LoadScene("Game");
            game.Host.Step();
            // Makes sure time really is frozen before the switch; otherwise the balls below would
            // prove nothing about leaving a frozen scene.
            Assert.Equal(0f, game.Runtime.Time.TimeScale);
            game.Runtime.Scenes.LoadScene(scene);
            game.Host.Step(90);
            Assert.Contains(game.Runtime.Objects.All, o => o.Name == "MenuBall" && !o.IsDestroyed);
        }
    }
}
