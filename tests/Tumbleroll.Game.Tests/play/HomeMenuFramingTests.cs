/*
 * Checks how the camera frames the maze behind the home menu at several window shapes. The test
 * opens a level wide and tall enough to need zooming out, projects the tile corners to screen
 * pixels and compares them with the rectangles of the menu's own elements. It then presses Play
 * and expects the camera to return to the zoom and position that the rig keeps for the ride.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Play;

public sealed class HomeMenuFramingTests : IDisposable
{
    // A long bend: wider than the ride's view and taller than one row.
    private const string Bend = """{ "tileSize": 1, "map": ["S = = = = = = = = = ", ". . . . . . . . . = ", ". . . . . . . . . = ", "E = = = = = = = = = "], "time3Star": 10, "time2Star": 20, "time1Star": 30 }""";

    private readonly RideScene _s = new((1, Bend));

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(400, 720)]
    [InlineData(1280, 300)]
    [InlineData(2560, 1440)]
    public void The_home_menu_shows_every_tile_clear_of_the_title_the_buttons_and_play_and_play_brings_the_ride_view_back(int w, int h)
    {
        // The size goes in before the scene starts, so the menu is laid out and framed for this
        // window from its first frame.
        _s.Runtime.Input.ScreenWidth = w;
        _s.Runtime.Input.ScreenHeight = h;
        _s.Runtime.Preferences.SetInt(TutorialMenu.KEY_TUTORIAL_SHOWN, 1);
        _s.Start(1);
        _s.Host.Step();
        var camera = _s.Rig.mainCamera!;
        // What the maze must stay clear of: the title, the buttons, Play and the top bar's corners.
        var clear = new[] { "Canvas/GameTitleContainer", "Canvas/MenuContainer", "Canvas/PlayContainer", "Canvas/SettingsContainer", "Canvas/CurrencyContainer" }
            .Select(p => UIElement.FrameOf(_s.Find(p)).ScreenRect).ToList();
        var map = _s.Runtime.FindObjectOfType<MapManager>()!;
        // Half the distance between neighbouring tile centres, so centre plus and minus this value
        // gives two opposite corners of a tile's cell.
        float half = map.spaceBetweenTiles * map.tilesScale / 2f;
        var tiles = _s.Find("Maze").Transform.Children;
        Assert.NotEmpty(tiles);
        foreach (var tile in tiles)
            foreach (var corner in new[] { new Vector2(-half, -half), new Vector2(half, half) })
            {
                var p = camera.WorldToScreen(tile.Position + new Vector3(corner, 0f));
                Assert.InRange(p.X, 0f, w);
                Assert.InRange(p.Y, 0f, h);
                Assert.DoesNotContain(clear, r => r.Contains(new Vector2(p.X, p.Y)));
            }

        Assert.True(_s.Host.Press("Play"));
        // One second is enough for the camera to settle and is still inside the three-second
        // countdown, so no rolling ball has moved the view yet.
        _s.Host.RunFor(1f);
        Assert.Equal(_s.Rig.originalZoom, camera.orthographicSize, 3);
        Assert.Equal(_s.Rig.originalPosition, camera.Transform.LocalPosition);
    }
}
