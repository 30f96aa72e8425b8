/*
 * Checks how the text rows of a level become a ridden maze: tiles, lasers, walls, boss spots, the
 * ball's place, the background, and what happens when an end cell or a tile template is absent.
 * The tests build a LevelScene through Ride, choose level 1 in the shared
 * SharedData.selectedLevel, and only then start or load the scene, because the choice has to be
 * there when the maze is built. They then look up the built objects by name or component and
 * compare them with positions worked out by hand from a cell size of 5.12.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Level;

public class MapManagerTests
{
    /// <summary>
    /// The given text becomes level 1 and the only level in the dictionary, which is why the tests
    /// select or load level 1. Extra files are handed on as they are.
    /// </summary>
    private static LevelScene Ride(string level, params (string, string)[] extra) =>
        new(new Dictionary<int, string> { [1] = level }, extraFiles: extra);

    /// <summary>
    /// Positions are products of floats such as 5.12 * j, so they are compared by distance with a
    /// small tolerance; exact equality could fail on rounding alone.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_row_start_track_track_end_builds_matching_tiles_under_the_container()
    {
        // A cell takes two characters, the tile and then its item, with a space for no item: "S =
        // = E " is four cells.
        using var s = Ride(LevelScene.Level(["S = = E "]));
        SharedData.selectedLevel = 1;
        s.Start();

        // 4 x 1 grid: hx = 2, hy = 0.
        var tiles = s.Tiles().OrderBy(t => t.Transform.Position.X).ToList();
        // Sorting by X makes the check independent of the order in which tiles are found. The
        // names carry the open sides: the middle tiles join right and left, the end tile only
        // left.
        Assert.Equal(["tile_start", "tile_r_l", "tile_r_l", "tile_end_l"], tiles.Select(t => t.Name));
        for (int j = 0; j < 4; j++)
        {
            // With hx = 2 the four cells sit at x = -10.24, -5.12, 0 and 5.12, so an even row is
            // not centred on zero.
            Near(new Vector3(5.12f * (j - 2), 0f, 0f), tiles[j].Transform.Position);
            Assert.Same(s.Container.Transform, tiles[j].Transform.Parent);
        }
        Near(new Vector3(-10.24f, 0f, 0f), s.Ball.Transform.Position);
        Assert.Same(tiles[0], s.Map.start);
        Assert.Same(tiles[3], s.Map.end);
        // Without a boss, the ride manager's goal must be the very tile the map calls its end, not
        // just one at the same place.
        Assert.Same(tiles[3], s.Runtime.FindObjectOfType<RideGameManager>()!.end);

        var stars = Assert.Single(s.Named("EndStars"));
        Assert.Same(tiles[3].Transform, stars.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 0), stars.Transform.LocalPosition);
    }

    [Fact]
    public void Items_build_lasers_walls_and_boss_spots_only_where_they_belong()
    {
        // Column 2 runs from the start down to the end; row 3 crosses it.
        using var s = Ride(LevelScene.Level(
        [
            ". . S . . ",
            ". . = . . ",
            ". . =l. . ",   // straight vertical: a laser "2-2"
            "=l=w=l= . ",   // lasers on one ("_r") and four connections are dropped
            ". . =b. . ",
            ". . E . . ",
        ], booster: true));
        SharedData.selectedLevel = 1;
        s.Start();

        // Column 2, row 2 has track above and below, so its laser is the vertical kind, and its id
        // is column then row.
        var laser = Assert.Single(s.Named("laser_u_d"));
        Assert.Equal("2-2", laser.GetComponent<Laser>()!.id);
        Near(s.Map.getWorldPosition(2, 2), laser.Transform.Position);
        // With no parent the laser does not inherit a scale from the tile container.
        Assert.Null(laser.Transform.Parent);
        // Counting components instead of names would also catch a laser built under another name
        // at one of the two cells where it must be dropped.
        Assert.Equal(1, s.Runtime.Objects.All.Count(o => o.GetComponent<Laser>() != null));

        var wall = Assert.Single(s.Named("Wall"));
        // The arguments are column, then row, both from 0: the "=w" cell is the second one of the
        // fourth line.
        Near(s.Map.getWorldPosition(1, 3), wall.Transform.Position);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), wall.Transform.LocalScale);

        Assert.Equal([s.Map.getWorldPosition(2, 4)], s.Map.bossSpawnsPositions);
        // The crossing has neighbours on four sides. It is found by position, since the name is
        // what is being checked.
        Assert.Equal("tile_r_u_l_d", s.Tiles().Single(t => Vector3.Distance(t.Transform.Position, s.Map.getWorldPosition(2, 3)) < 1e-3f).Name);
    }

    [Fact]
    public void Tile_size_two_doubles_distances_and_tile_scale_but_not_item_scale()
    {
        using var s = Ride(LevelScene.Level(["S =b=w= E "], tileSize: 2, booster: true));
        SharedData.selectedLevel = 1;
        s.Start();

        // 5 x 1 grid: hx = 2, so cell 0 sits at x = -2 * 5.12 at scale 1.
        Assert.Equal(2f, s.Map.tilesScale);
        // Cell 0 now lies at -2 * 5.12 * 2 = -20.48, and the boss spot in cell 1 at -1 * 5.12 * 2
        // = -10.24. The wall is in cell 2, which is x = 0 at either size.
        var start = s.Map.start!;
        Near(new Vector3(-20.48f, 0f, 0f), start.Transform.Position);
        Assert.Equal(new Vector3(2f, 2f, 2f), start.Transform.LossyScale);
        Near(new Vector3(-20.48f, 0f, 0f), s.Ball.Transform.Position);
        Assert.Equal([new Vector3(-10.24f, 0f, 0f)], s.Map.bossSpawnsPositions);
        var wall = Assert.Single(s.Named("Wall"));
        Near(Vector3.Zero, wall.Transform.Position);
        // LossyScale includes the scale of the parents, so this shows that the doubled tile scale
        // does not reach the wall.
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), wall.Transform.LossyScale);

        // The background spans the grid at scale 1, from the top-left cell to one past the bottom-right.
        var bg = s.Runtime.FindObjectOfType<BackgroundManager>()!;
        Assert.True(bg.initialized);
        Assert.Equal((7, 0.4f), (bg.seed, bg.density));
        Near(new Vector3(-10.24f, 0f, 0f), bg.start);
        // One past the last cell is column 5, row 1: (5 - 2) * 5.12 = 15.36 across and -5.12 down,
        // as Y falls while rows go on.
        Near(new Vector3(15.36f, -5.12f, 0f), bg.end);
    }

    /// <summary>
    /// Only a size above zero is taken as given. A scale of 0 would put the cells on one point, and
    /// a negative one would mirror the maze, so both count as 1, like an absent size.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(1.5f, 1.5f)]
    public void Tile_size_of_zero_or_less_or_absent_means_one(float? tileSize, float scale)
    {
        using var s = Ride(LevelScene.Level(["S E "], tileSize: tileSize));
        SharedData.selectedLevel = 1;
        s.Start();
        Assert.Equal(scale, s.Map.tilesScale);
        Assert.Equal(new Vector3(scale), s.Map.start!.Transform.LossyScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_boost_button_follows_the_level(bool booster)
    {
        using var s = Ride(LevelScene.Level(["S E "], booster: booster));
        SharedData.selectedLevel = 1;
        s.Start();
        // Find has to return the button in the switched-off case too, so ActiveSelf is read from
        // an object that exists but is inactive.
        Assert.Equal(booster, s.Scene.Find("Canvas/BoostButton")!.ActiveSelf);
    }

    [Fact]
    public void In_a_boss_level_the_boss_is_the_end_object_and_fireworks_still_go_off_at_the_end_tile()
    {
        using var s = Ride(LevelScene.Level(["S =b=bE "], boss: "Runner"));
        SharedData.selectedLevel = 1;
        s.Start();

        Assert.True(s.Loader.isBossLevel());
        var boss = Assert.Single(s.Named("Runner"));
        Assert.Equal(new Vector3(3, 4, 0), boss.Transform.Position);
        // The two ends part here: the ride manager aims at the boss, while Map.end stays the tile,
        // and celebrate works from the tile.
        Assert.Same(boss, s.Runtime.FindObjectOfType<RideGameManager>()!.end);
        Assert.Equal("tile_end_l", s.Map.end!.Name);
        Assert.Contains(s.Named("EndStars"), e => e.Transform.Parent == boss.Transform);
        Assert.Equal(2, s.Map.bossSpawnsPositions.Count);

        s.Map.celebrate();
        var end = s.Map.end.Transform.Position;
        var fireworks = s.Named("Firework");
        Assert.Equal(2, fireworks.Count);
        // The fireworks are compared in the order they were made, each with its own offset from
        // the end tile.
        Near(end + new Vector3(1, 0, 0), fireworks[0].Transform.Position);
        Near(end + new Vector3(0, 2, 0), fireworks[1].Transform.Position);
        Assert.All(fireworks, f => Assert.Null(f.Transform.Parent));
    }

    [Fact]
    public void Celebrating_without_an_end_tile_does_nothing()
    {
        // A boss level need not have an end cell.
        using var s = Ride(LevelScene.Level(["S =b= "], boss: "Runner"));
        SharedData.selectedLevel = 1;
        s.Start();
        // Map.end must really be null here, or the call below would not reach the case in which
        // there is no position to read.
        Assert.Null(s.Map.end);
        s.Map.celebrate();
        Assert.Empty(s.Named("Firework"));
    }

    [Fact]
    public void A_scene_missing_a_tile_template_builds_nothing_rather_than_a_maze_with_holes()
    {
        using var s = Ride(LevelScene.Level(["S = = E "]));
        using var log = new LogCapture();
        // The error is declared beforehand because this test provokes it on purpose.
        using var expected = LogExpect.Errors("MapManager: no tile template for _r_l; the map is not built.");
        SharedData.selectedLevel = 1;
        // The first load builds the maze with its templates complete, which gives the tile count
        // to compare with later.
        s.Test.Host.LoadScene("Game");
        int built = s.Tiles().Count;
        s.Map.tile_r_l = null;
        // The tables are built again after the field is cleared, so that the next load looks up
        // the missing template instead of the earlier one.
        s.Map.buildTables();
        s.Runtime.FindObjectOfType<LevelManager>()!.loadLevel(1, 1);

        // An unchanged count shows that the failed load added no tiles, not even the start and end
        // whose templates are present.
        Assert.Equal(built, s.Tiles().Count);
        Assert.True(log.Has(LogLevel.Error, "no tile template for _r_l"));
        // With no maze to ride, the game goes on as from a missing level.
        Assert.Equal("EndGame", s.Runtime.Scenes.PendingLoad);
    }
}
