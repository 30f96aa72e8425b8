using System.Diagnostics;
using static Raylib_cs.Raylib;
using WindowHost = Tumbleroll.Engine.WindowHost;

namespace Tumbleroll.Tests.Engine.Hosts;

// xdotool finds the game's window by its process, so it clicks this test's own window whatever
// else is on the display; the test still runs on its own, after the others.
[Collection(AloneOnTheDisplay.Name)]
public sealed class WindowClickTests
{
    // A switch over the whole window: its white mark shows once it has been clicked.
    private const string Scene = """
        { "objects": [
            { "name": "Camera", "components": [ { "type": "Camera", "orthographicSize": 3.6, "backgroundColor": "#000000" } ] },
            { "name": "Hud", "components": [ { "type": "Canvas", "referenceResolution": [1280, 720] } ],
              "children": [
                { "name": "Switch", "components": [
                    { "type": "UIElement", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                    { "type": "Image", "color": "#000000" },
                    { "type": "Toggle", "graphic": { "ref": "Hud/Switch/Mark" } } ],
                  "children": [
                    { "name": "Mark", "components": [
                        { "type": "UIElement", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                        { "type": "Image", "color": "#FFFFFF", "raycastTarget": false } ] } ] } ] } ] }
        """;

    [SkippableFact]
    public void A_click_faster_than_a_frame_clicks()
    {
        var problem = WindowHost.DisplayProblem();
        Skip.If(problem != null, $"No window here ({problem}): run under xvfb-run to test it.");
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed.");
        using var fixture = new TestRuntime();
        var data = TestRuntime.MakeDataFolder(fixture, ("Scenes/ClickCheck.json", Scene));
        var folder = fixture.NewTempFolder("shots");
        var shot = Path.Combine(folder, "click.png");
        var ready = Path.Combine(folder, "ready.png");
        // The first screenshot says the scene has been up a moment (a scene just loaded takes no
        // press for a while, and the window opens before its scene is loaded); the game stays up
        // well past the click and shows what it did in the second.
        var script = Path.Combine(folder, "click.jsonl");
        File.WriteAllText(script, """
            {"at": 1, "screenshot": "ready.png"}
            {"at": 5, "screenshot": "click.png"}
            {"at": 5.2, "quit": true}
            """);

        // xdotool sends the press and the release back to back: both land between two frames.
        Task<int>? clicker = null;
        var (code, log) = WindowScreenshotTests.RunGame(
            pid => clicker = Task.Run(() =>
            {
                var waited = Stopwatch.StartNew();
                while (!File.Exists(ready) && waited.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
                if (!File.Exists(ready)) return -1;
                return Run("xdotool", "search", "--sync", "--all", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "Tumbleroll",
                    "windowfocus", "--sync", "%1", "mousemove", "--window", "%1", "640", "360", "click", "1");
            }),
            "--frames", "3000", "--input", script, "--data-dir", fixture.PlayerFolder, "--data-root", data, "--scene", "ClickCheck");
        Assert.True(code == 0, log);
        Assert.True(clicker != null && clicker.Wait(10_000) && clicker.Result == 0, "xdotool did not click");

        var image = LoadImage(shot);
        try
        {
            Assert.True(GetImageColor(image, 640, 360).R > 200, "the switch was not turned on by the click\n" + log);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    private static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(10_000)) { p.Kill(); return -1; }
        return p.ExitCode;
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneOnTheDisplay
{
    public const string Name = "Alone on the display";
}
