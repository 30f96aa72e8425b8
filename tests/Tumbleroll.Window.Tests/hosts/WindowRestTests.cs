using System.Text.RegularExpressions;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Hosts;

/// <summary>A window whose picture stands still draws a few frames a second while the game runs every frame; one that moves draws them all.</summary>
public sealed class WindowRestTests
{
    private const string Still = """
        { "objects": [
            { "name": "Camera", "components": [ { "type": "Camera", "orthographicSize": 3.6, "backgroundColor": "#203040" } ] },
            { "name": "Box", "components": [ { "type": "SpriteRenderer", "sprite": "Data/Sprites/Check/white", "color": "#00FF00", "size": [1, 1] } ] },
            { "name": "Hud", "components": [ { "type": "Canvas", "referenceResolution": [1280, 720] } ],
              "children": [ { "name": "Title", "components": [
                  { "type": "UIElement", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  { "type": "Label", "text": "Resting", "fontSize": 48, "color": "#FFFFFF" } ] } ] } ] }
        """;

    // The same with the box sliding slowly across the whole run.
    private static readonly string Moving = Still.Replace(
        "\"size\": [1, 1] } ]",
        "\"size\": [1, 1] }, { \"type\": \"AnimationPlayer\", \"playOnStart\": \"slide\", \"clips\": [ { \"name\": \"slide\", \"position\": [ { \"time\": 0, \"value\": [0, 0] }, { \"time\": 60, \"value\": [6, 0] } ] } ] } ]");

    [SkippableFact]
    public void A_still_picture_is_drawn_a_few_times_a_second_and_a_moving_one_every_frame()
    {
        var problem = WindowHost.DisplayProblem();
        Skip.If(problem != null, $"No window here ({problem}): run under xvfb-run to test it.");
        using var fixture = new TestRuntime();
        // The box's picture is missing: the window draws its checker, which is all this needs.
        var data = TestRuntime.MakeDataFolder(fixture, ("Scenes/Still.json", Still), ("Scenes/Moving.json", Moving));

        // 180 frames at 60 a second: three seconds, of which a still window draws about a dozen.
        var (code, log) = WindowScreenshotTests.RunGame("--frames", "180", "--fps", "60", "--data-dir", fixture.PlayerFolder, "--data-root", data, "--scene", "Still");
        Assert.True(code == 0, log);
        var (frames, drawn) = Drawn(log);
        Assert.Equal(180, frames);
        Assert.InRange(drawn, 2, 3 * WindowHost.RestingFrameRate + 4);

        (code, log) = WindowScreenshotTests.RunGame("--frames", "180", "--fps", "60", "--data-dir", fixture.PlayerFolder, "--data-root", data, "--scene", "Moving");
        Assert.True(code == 0, log);
        Assert.Equal((180L, 180L), Drawn(log));
    }

    private static (long Frames, long Drawn) Drawn(string log)
    {
        var m = Regex.Match(log, @"Window closed after (\d+) frames \((\d+) drawn\)");
        Assert.True(m.Success, log);
        return (long.Parse(m.Groups[1].Value), long.Parse(m.Groups[2].Value));
    }
}
