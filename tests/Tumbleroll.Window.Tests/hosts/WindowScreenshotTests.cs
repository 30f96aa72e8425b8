using System.Diagnostics;
using Raylib_cs;
using WindowHost = Tumbleroll.Engine.WindowHost;
using static Raylib_cs.Raylib;

namespace Tumbleroll.Tests.Engine.Hosts;

/// <summary>
/// Opens the real game window (under Xvfb on CI) in a child process, renders a small scene and
/// checks the screenshot: where each drawn thing should be, by sampling regions. Exact pixels
/// are not compared, so font hinting and filtering may differ between machines.
/// </summary>
public sealed partial class WindowScreenshotTests
{
    // Turned a quarter turn counter-clockwise: world +y is screen right, world +x is screen down,
    // at 100 pixels per unit (half-height 3.6 on a 720-pixel window).
    private const string Scene = """
        {
          "objects": [
            { "name": "Camera", "rotation": 90,
              "components": [ { "type": "Camera", "orthographicSize": 3.6, "backgroundColor": "#203040" } ] },
            { "name": "Bar", "position": [0, 0, 0],
              "components": [ { "type": "SpriteRenderer", "sprite": "Data/Sprites/Check/bar" } ] },
            { "name": "Missing", "position": [0, 4, 0],
              "components": [ { "type": "SpriteRenderer", "sprite": "Data/Sprites/Check/nothing_here" } ] },
            { "name": "Broken", "position": [2, 0, 0],
              "components": [ { "type": "SpriteRenderer", "sprite": "Data/Sprites/Check/broken" } ] },
            { "name": "Front", "position": [0, -4, 0],
              "components": [ { "type": "SpriteRenderer", "sprite": "Data/Sprites/Check/white", "color": "#00FF00", "size": [1, 1] } ] },
            { "name": "Back", "position": [0, -4, 5],
              "components": [ { "type": "SpriteRenderer", "sprite": "Data/Sprites/Check/white", "color": "#0000FF", "size": [1.6, 1.6] } ] },
            { "name": "Comet", "position": [-1, -2, 0],
              "components": [
                { "type": "TrailRenderer", "time": 30, "startWidth": 0.3, "endWidth": 0.3, "startColor": "#00FFFF", "endColor": "#00FFFF" },
                { "type": "AnimationPlayer", "playOnStart": "fly", "clips": [
                    { "name": "fly", "position": [ { "time": 0, "value": [0, 0] }, { "time": 0.05, "value": [-2, 0] } ] } ] } ] },
            { "name": "Hud",
              "components": [ { "type": "Canvas", "referenceResolution": [1280, 720] } ],
              "children": [
                { "name": "PausePanel",
                  "components": [
                    { "type": "UIElement", "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "anchoredPosition": [-20, -20], "sizeDelta": [300, 120] },
                    { "type": "Image", "color": "#FF8800", "cornerRadius": 12 } ],
                  "children": [
                    { "name": "Title",
                      "components": [
                        { "type": "UIElement", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                        { "type": "Label", "text": "PAUSE", "fontSize": 48, "bold": true, "color": "#FFFFFF" } ] } ] } ] },
            { "name": "OnTop", "position": [0, -4, 0],
              "components": [ { "type": "SpriteRenderer", "sprite": "Data/Sprites/Check/white", "sortingOrder": 1, "size": [0.4, 0.4] } ] }
          ]
        }
        """;

    [SkippableFact]
    public void The_window_draws_the_scene_where_the_camera_puts_it()
    {
        var problem = WindowHost.DisplayProblem();
        Skip.If(problem != null, $"No window here ({problem}): run under xvfb-run to test it.");
        using var fixture = new TestRuntime();
        var data = MakeData(fixture);

        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "window-check.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        File.Delete(shot);
        var (code, log) = RunGame("--frames", "30", "--screenshot", shot, "--data-dir", fixture.PlayerFolder, "--data-root", data, "--scene", "WindowCheck");
        Assert.True(code == 0, log);
        Assert.True(File.Exists(shot), log);

        var image = LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Assert.Equal(new Color(0x20, 0x30, 0x40, 255), GetImageColor(image, 20, 20));
            // The bar stands upright, red above yellow.
            Assert.Equal(Red, Kind(GetImageColor(image, 640, 300)));
            Assert.Equal(Yellow, Kind(GetImageColor(image, 640, 420)));
            Assert.Equal(Backdrop, Kind(GetImageColor(image, 700, 360)));
            // Depth puts green before blue; the higher order puts white on top of green.
            Assert.Equal(White, Kind(GetImageColor(image, 240, 360)));
            Assert.Equal(Green, Kind(GetImageColor(image, 240, 330)));
            Assert.Equal(Blue, Kind(GetImageColor(image, 240, 290)));
            // The comet flew towards world -x, screen up, and left its ribbon behind (from its
            // place after the first frame's move, so the sample stays short of where it began).
            Assert.Equal(Cyan, Kind(GetImageColor(image, 440, 160)));
            Assert.Equal(Cyan, Kind(GetImageColor(image, 440, 90)));
            Assert.Equal(Backdrop, Kind(GetImageColor(image, 480, 160)));
            // The pause panel hangs 20 pixels in from the top-right corner, 300 by 120, its title in the middle.
            Assert.Equal(Orange, Kind(GetImageColor(image, 975, 80)));
            Assert.Equal(Orange, Kind(GetImageColor(image, 1110, 130)));
            Assert.Equal(Backdrop, Kind(GetImageColor(image, 950, 80)));
            Assert.Equal(Backdrop, Kind(GetImageColor(image, 1110, 150)));
            int white = 0, dark = 0;
            for (int x = 1040; x <= 1180; x += 2)
                for (int y = 60; y <= 100; y += 2)
                {
                    var kind = Kind(GetImageColor(image, x, y));
                    if (kind == White) white++;
                    if (kind == Dark) dark++;
                }
            Assert.True(white > 40, $"{white} white samples of the title");
            // Only the letters cover the panel: the rest of each glyph's box lets the orange through.
            Assert.True(dark == 0, $"{dark} dark samples around the title's letters");
            // Missing and unreadable sprites are checkers of two colours, the first 64 pixels wide.
            AssertChecker(image, 1040, 360, 26);
            AssertChecker(image, 640, 560, 20);
            Assert.Contains("Data/Sprites/Check/broken", log);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    [SkippableFact]
    public void A_window_smaller_than_the_layout_keeps_its_panel_in_the_corner()
    {
        var problem = WindowHost.DisplayProblem();
        Skip.If(problem != null, $"No window here ({problem}): run under xvfb-run to test it.");
        using var fixture = new TestRuntime();
        var data = MakeData(fixture);
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "window-small.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        File.Delete(shot);
        var (code, log) = RunGame("--frames", "5", "--window-size", "640x360", "--screenshot", shot, "--data-dir", fixture.PlayerFolder, "--data-root", data, "--scene", "WindowCheck");
        Assert.True(code == 0, log);
        var image = LoadImage(shot);
        try
        {
            Assert.Equal((640, 360), (image.Width, image.Height));
            // Half the reference size: the panel is 150 by 60, 10 pixels in from the top-right corner.
            Assert.Equal(Orange, Kind(GetImageColor(image, 488, 40)));
            Assert.Equal(Orange, Kind(GetImageColor(image, 625, 65)));
            Assert.Equal(Backdrop, Kind(GetImageColor(image, 475, 40)));
            Assert.Equal(Backdrop, Kind(GetImageColor(image, 560, 75)));
            // The world keeps its height in view: the bar is still upright in the middle, at half size.
            Assert.Equal(Red, Kind(GetImageColor(image, 320, 150)));
            Assert.Equal(Yellow, Kind(GetImageColor(image, 320, 210)));
        }
        finally
        {
            UnloadImage(image);
        }
    }

    private static string MakeData(TestRuntime fixture)
    {
        var data = TestRuntime.MakeDataFolder(fixture, ("Scenes/WindowCheck.json", Scene));
        var sprites = Path.Combine(data, "Sprites", "Check");
        Directory.CreateDirectory(sprites);
        // A bar whose left half is red and right half yellow, so a wrong turn direction shows.
        WritePng(Path.Combine(sprites, "bar.png"), 200, 50, x => x < 100 ? new Color(255, 0, 0, 255) : new Color(255, 255, 0, 255));
        WritePng(Path.Combine(sprites, "white.png"), 32, 32, _ => new Color(255, 255, 255, 255));
        // A PNG header in front of nothing readable: it passes for a sprite until the window decodes it.
        byte[] header = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 64, 0, 0, 0, 64];
        File.WriteAllBytes(Path.Combine(sprites, "broken.png"), [.. header, .. new byte[40]]);
        return data;
    }

    private static void AssertChecker(Image image, int cx, int cy, int half)
    {
        var seen = new HashSet<string>();
        for (int x = cx - half; x <= cx + half; x += 4)
            for (int y = cy - half; y <= cy + half; y += 4) seen.Add(Kind(GetImageColor(image, x, y)));
        Assert.Contains(Magenta, seen);
        Assert.Contains(Dark, seen);
    }

    private const string Cyan = "cyan", Orange = "orange", Red = "red", Yellow = "yellow", Green = "green", Blue = "blue", White = "white", Magenta = "magenta", Dark = "dark", Backdrop = "backdrop";

    private static string Kind(Color c) => (c.R > 200, c.G > 200, c.B > 200, c.R < 80 && c.G < 80 && c.B < 80) switch
    {
        (true, true, true, _) => White,
        (true, true, false, _) => Yellow,
        (true, false, true, _) => Magenta,
        (true, false, false, _) when c.G is > 100 and < 180 => Orange,
        (true, false, false, _) => Red,
        (false, true, false, _) => Green,
        (false, false, true, _) => Blue,
        (false, true, true, _) => Cyan,
        _ when c.R == 0x20 && c.G == 0x30 && c.B == 0x40 => Backdrop,
        (_, _, _, true) => Dark,
        _ => $"#{c.R:X2}{c.G:X2}{c.B:X2}",
    };

    private static void WritePng(string path, int w, int h, Func<int, Color> colorAtX)
    {
        var image = GenImageColor(w, h, new Color(0, 0, 0, 0));
        for (int x = 0; x < w; x++) ImageDrawRectangle(ref image, x, 0, 1, h, colorAtX(x));
        Assert.True(ExportImage(image, path));
        UnloadImage(image);
    }
}
