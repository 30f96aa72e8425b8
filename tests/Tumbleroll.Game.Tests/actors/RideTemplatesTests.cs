/*
 * Builds the ride's templates from the shipped data and checks that they load without warnings and
 * that the tiles' walls match their names. Each theory takes its cases from a static method: one
 * lists template paths, the other pairs tile keys with the four sides. The letters r, u, l and d
 * in a key name the sides on which the tile is open.
 */
using System.Numerics;
using Tumbleroll.Engine;
using Xunit;

namespace Tumbleroll.Tests.Game.Actors;

public class RideTemplatesTests
{
    /// <summary>
    /// A key that starts with an underscore is appended directly, any other gets one first: "_r_l"
    /// gives tile_r_l and "start" gives tile_start.
    /// </summary>
    public static TheoryData<string> Templates() =>
    [
        "Data/Templates/Ball", "Data/Templates/CameraRig", "Data/Templates/Controls", "Data/Templates/EndStars",
        "Data/Templates/Firework", "Data/Templates/Explosion", "Data/Templates/Background",
        .. new[] { "start", "end_r", "end_u", "end_l", "end_d", "_r", "_u", "_l", "_d", "_u_d", "_r_l", "_r_u", "_r_d", "_u_l", "_l_d",
            "_r_u_l", "_r_u_d", "_r_l_d", "_u_l_d", "_r_u_l_d" }.Select(k => "Data/Templates/Tiles/tile" + (k.StartsWith('_') ? k : "_" + k)),
        .. new[] { "trail_cloud", "trail_spark", "trail_rainbow", "trail_comet", "trail_bubble", "trail_flame" }.Select(k => "Data/Trails/" + k),
    ];

    [Theory]
    [MemberData(nameof(Templates))]
    public void Builds_with_its_art_and_wiring_and_no_complaint(string path)
    {
        using var w = new BallWorld();
        // Capturing starts before the template is loaded, so warnings from loading, instantiating
        // and the first two frames all count.
        using var log = new LogCapture();
        var canvas = w.Runtime.CreateObject("Canvas", Vector3.Zero);
        canvas.AddComponent<Canvas>();
        w.Load(path).Instantiate(w.Runtime, canvas.Transform);
        w.Host.Step(2);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    public static TheoryData<string, char> Sides()
    {
        var data = new TheoryData<string, char>();
        foreach (var key in new[] { "_r", "_u", "_l", "_d", "_u_d", "_r_l", "_r_u", "_r_d", "_u_l", "_l_d", "_r_u_l", "_r_u_d", "_r_l_d", "_u_l_d", "_r_u_l_d", "end_r", "end_u", "end_l", "end_d" })
            foreach (var side in "ruld") data.Add(key, side);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_side_lets_the_ball_out_exactly_when_it_has_a_connection(string key, char side)
    {
        using var w = new BallWorld();
        var tile = w.Tile("tile" + (key.StartsWith('_') ? key : "_" + key), 0, 0);
        // The finish would take the ball away before it could show the way out.
        tile.Transform.Find("ZoneWin")?.GameObject.SetActive(false);
        var ball = w.Ball(0, 0);
        var dir = side switch { 'r' => Vector2.UnitX, 'u' => Vector2.UnitY, 'l' => -Vector2.UnitX, _ => -Vector2.UnitY };
        // Gravity pulls the ball straight at the side under test, so it leaves if nothing blocks
        // the way.
        w.Runtime.Physics.Gravity = dir * 30f;
        w.Host.RunFor(1f);
        // The dot product measures how far the ball went towards that side; beyond half a cell its
        // centre has crossed the tile's edge. For key "_r_u", side 'u' must let it out and side
        // 'l' must hold it.
        bool left = Vector2.Dot(ball.rigidBody!.position, dir) > BallWorld.Cell * 0.5f;
        Assert.Equal(key.Contains("_" + side) || key == "end_" + side, left);
    }
}
