using Raylib_cs;
using Tumbleroll.Tests.Engine.Hosts;
using WindowHost = Tumbleroll.Engine.WindowHost;
using static Raylib_cs.Raylib;

namespace Tumbleroll.Tests.Game.Scenery;

/// <summary>
/// The colour-blind-safe palette as the window draws it: a shipped track tile on screen, once in
/// the game's own colours and once with the safe palette saved in the player's preferences. The
/// tile's walls come out in the palette's dark blue instead of the art's purple; its floor, and
/// the ink round it, stay as they are.
/// </summary>
public sealed class PaletteWindowTests
{
    // 100 pixels a unit on a 720-pixel window: the 5.12-unit tile is 512 pixels across, its walls
    // (0.88 units) along the top and bottom edges, the corridor between.
    private const string Scene = """
        {
          "objects": [
            { "name": "Camera", "components": [ { "type": "Camera", "orthographicSize": 3.6, "backgroundColor": "#000000" } ] },
            { "name": "Tile", "components": [ { "type": "SpriteRenderer", "sprite": "Data/Sprites/Tiles/_r_l", "size": [5.12, 5.12] } ] }
          ]
        }
        """;

    [SkippableFact]
    public void The_safe_palette_draws_the_shipped_tiles_walls_in_its_blue_and_leaves_the_floor()
    {
        var problem = WindowHost.DisplayProblem();
        Skip.If(problem != null, $"No window here ({problem}): run under xvfb-run to test it.");
        using var fixture = new TestRuntime();
        var data = TestRuntime.MakeDataFolder(fixture, ("Scenes/PaletteCheck.json", Scene));
        Directory.CreateDirectory(Path.Combine(data, "Sprites", "Tiles"));
        File.Copy(Path.Combine(TestRuntime.ShippedData, "Sprites", "Tiles", "_r_l.png"), Path.Combine(data, "Sprites", "Tiles", "_r_l.png"));

        (Color Wall, Color Floor) Shot(string palette)
        {
            var player = fixture.NewTempFolder("player-" + palette);
            File.WriteAllText(Path.Combine(player, "prefs.json"), $$"""{"palette": "{{palette}}"}""");
            var shot = Path.Combine(player, "shot.png");
            var (code, log) = WindowScreenshotTests.RunGame("--frames", "10", "--screenshot", shot, "--data-dir", player, "--data-root", data, "--scene", "PaletteCheck");
            Assert.True(code == 0 && File.Exists(shot), log);
            var image = LoadImage(shot);
            try { return (Mean(image, 640, 360 - 256 + 40), Mean(image, 640, 360)); }
            finally { UnloadImage(image); }
        }

        var standard = Shot(TrackPalette.standard);
        var safe = Shot(TrackPalette.colourBlindSafe);
        Near(standard.Wall, TrackPalette.Standard[TrackPalette.Role.Wall], "the standard wall");
        Near(safe.Wall, TrackPalette.Safe[TrackPalette.Role.Wall], "the safe wall");
        Near(standard.Floor, TrackPalette.Standard[TrackPalette.Role.Track], "the standard floor");
        Near(safe.Floor, TrackPalette.Standard[TrackPalette.Role.Track], "the safe floor");
    }

    // The mean colour of a 24-pixel square, so the walls' hatching and the floor's checker even out.
    private static Color Mean(Image image, int cx, int cy)
    {
        int r = 0, g = 0, b = 0, n = 0;
        for (int x = cx - 12; x < cx + 12; x++)
            for (int y = cy - 12; y < cy + 12; y++, n++)
            {
                var c = GetImageColor(image, x, y);
                (r, g, b) = (r + c.R, g + c.G, b + c.B);
            }
        return new Color(r / n, g / n, b / n, 255);
    }

    private static void Near(Color seen, Tumbleroll.Engine.Color wanted, string what)
    {
        int dr = seen.R - (int)(wanted.R * 255), dg = seen.G - (int)(wanted.G * 255), db = seen.B - (int)(wanted.B * 255);
        Assert.True(Math.Sqrt(dr * dr + dg * dg + db * db) < 40, $"{what} drew #{seen.R:X2}{seen.G:X2}{seen.B:X2} for {wanted.ToHex()}");
    }
}
