using Raylib_cs;
using static Raylib_cs.Raylib;
using WindowHost = Tumbleroll.Engine.WindowHost;

namespace Tumbleroll.Tests.Engine.Hosts;

/// <summary>An input script played into the real window, at the usual size and a small one.</summary>
public sealed class WindowScriptTests
{
    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    public void A_script_clicks_through_the_window_takes_its_screenshot_and_quits_while_the_window_records(int width, int height)
    {
        var problem = WindowHost.DisplayProblem();
        Skip.If(problem != null, $"No window here ({problem}): run under xvfb-run to test it.");
        using var fixture = new TestRuntime();
        var folder = fixture.NewTempFolder("script");
        var script = Path.Combine(folder, "credits.jsonl");
        File.WriteAllText(script, """
            {"at": 2.5, "click": "Canvas/MenuContainer/Credits"}
            {"at": 3, "screenshot": "shots/credits.png"}
            {"at": 3.2, "quit": true}
            """);
        var recording = Path.Combine(folder, "recorded.jsonl");
        var (code, log) = WindowScreenshotTests.RunGame("--input", script, "--record-input", recording, "--window-size", $"{width}x{height}",
            "--frames", "3000", "--data-dir", fixture.PlayerFolder);
        Assert.True(code == 0, log);

        var shot = Path.Combine(folder, "shots", "credits.png");
        Assert.True(File.Exists(shot), log);
        var image = LoadImage(shot);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            // The credits panel covers the middle of the screen in its light paper colour.
            var middle = GetImageColor(image, width / 2, height * 3 / 10);
            Assert.True(middle.R > 200 && middle.G > 200 && middle.B > 200, $"#{middle.R:X2}{middle.G:X2}{middle.B:X2} in the middle");
        }
        finally
        {
            UnloadImage(image);
        }
        var lines = File.ReadAllLines(recording);
        // The window runs on real time: the click falls on the frame that starts nearest 2.5 s.
        using (var first = System.Text.Json.JsonDocument.Parse(lines[0]))
            Assert.InRange(first.RootElement.GetProperty("at").GetDouble(), 2.49, 2.6);
        Assert.Contains("\"click\":\"Canvas/MenuContainer/Credits\",\"hold\":", lines[0]);
        Assert.EndsWith("\"quit\":true}", lines[^1]);
    }
}
