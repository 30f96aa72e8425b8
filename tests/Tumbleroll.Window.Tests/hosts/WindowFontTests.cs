/*
 * Runs the real game in a child process with damaged fonts in its data folder, and checks that it
 * survives, logs the refusals and still draws text. The fonts must be in place before RunGame
 * starts the game. The evidence is then read in order: exit code, log, and bright pixels in the
 * screenshot.
 */
using static Raylib_cs.Raylib;
using WindowHost = Tumbleroll.Engine.WindowHost;

namespace Tumbleroll.Tests.Engine.Hosts;

public sealed class WindowFontTests
{
    private const string Scene = """
        { "objects": [
            { "name": "Camera", "components": [ { "type": "Camera", "orthographicSize": 3.6, "backgroundColor": "#000000" } ] },
            { "name": "Hud", "components": [ { "type": "Canvas", "referenceResolution": [1280, 720] } ],
              "children": [
                { "name": "Title", "components": [
                    { "type": "UIElement", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                    { "type": "Label", "text": "Éclair Café", "fontSize": 96, "color": "#FFFFFF" } ] },
                { "name": "Bold", "components": [
                    { "type": "UIElement", "anchorMin": [0, 0], "anchorMax": [1, 0.3], "sizeDelta": [0, 0] },
                    { "type": "Label", "text": "BOLD", "fontSize": 64, "bold": true, "color": "#FFFFFF" } ] } ] } ] }
        """;

    [SkippableFact]
    public void Damaged_font_files_are_refused_and_the_window_draws_with_the_next_font()
    {
        var problem = WindowHost.DisplayProblem();
        Skip.If(problem != null, $"No window here ({problem}): run under xvfb-run to test it.");
        using var fixture = new TestRuntime();
        var data = TestRuntime.MakeDataFolder(fixture, ("Scenes/FontCheck.json", Scene));
        var fonts = Path.Combine(data, "Fonts");
        Directory.CreateDirectory(fonts);
        // Without the check, either file crashes the native loader and the whole process with it.
        if (File.Exists(FontFileCheckTests.SystemFont))
            File.WriteAllBytes(Path.Combine(fonts, "Regular.ttf"), File.ReadAllBytes(FontFileCheckTests.SystemFont)[..5000]);
        // Garbage behind a TrueType version number.
        var garbage = new byte[20000];
        // The multiplication comes before the shift and the cast keeps the low 8 bits, giving
        // varied but repeatable bytes; the largest product, about 158 million, fits an int.
        for (int i = 0; i < garbage.Length; i++) garbage[i] = (byte)(i * 7919 >> 3);
        garbage[0] = 0; garbage[1] = 1; garbage[2] = 0; garbage[3] = 0;
        File.WriteAllBytes(Path.Combine(fonts, "Bold.ttf"), garbage);

        var shot = Path.Combine(fixture.NewTempFolder("shots"), "fonts.png");
        var (code, log) = WindowScreenshotTests.RunGame("--frames", "3", "--screenshot", shot, "--data-dir", fixture.PlayerFolder, "--data-root", data, "--scene", "FontCheck");

        Assert.True(code == 0, log);
        Assert.Contains("Bold.ttf is refused", log);
        // Regular.ttf was written only where the system font exists, so its refusal can be
        // expected only there.
        if (File.Exists(FontFileCheckTests.SystemFont)) Assert.Contains("Regular.ttf is refused", log);
        var image = LoadImage(shot);
        try
        {
            // The band lies around the window's centre, where the title is; the BOLD label keeps
            // to the bottom 30 percent, below it. The grid is 227 by 40 points, so 200 lit ones
            // ask for visible lettering without fixing the exact glyph shapes.
            int lit = 0;
            for (int x = 300; x < 980; x += 3)
                for (int y = 300; y < 420; y += 3) if (GetImageColor(image, x, y).R > 200) lit++;
            Assert.True(lit > 200, $"{lit} lit samples of the title");
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
