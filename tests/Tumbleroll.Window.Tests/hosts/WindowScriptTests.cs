using System.Diagnostics;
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
        using var fixture = new TestRuntime().SeenTutorial();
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
            // The credits panel sits in the middle of what the top banner (100 pixels) leaves: down
            // the middle of that space, its warm light paper shows far more than its dark text does
            // (the sky behind is a cool light blue, the Play button green).
            int below = height - 100, light = 0, samples = 0;
            for (int y = 100 + below / 4; y <= 100 + below * 3 / 4; y += Math.Max(1, below / 40), samples++)
            {
                var c = GetImageColor(image, width / 2, y);
                if (c.R > 200 && c.G > 200 && c.B > 200 && c.R >= c.B) light++;
            }
            Assert.True(light * 10 >= samples * 6, $"{light} of {samples} points light down the middle");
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

    [SkippableFact]
    public void The_window_records_what_the_players_own_mouse_and_keyboard_do()
    {
        var problem = WindowHost.DisplayProblem();
        Skip.If(problem != null, $"No window here ({problem}): run under xvfb-run to test it.");
        Skip.If(!Tool("xdotool", "version"), "xdotool is not installed: it stands in for the player's hands.");
        using var fixture = new TestRuntime().SeenTutorial();
        var folder = fixture.NewTempFolder("record");
        var script = Path.Combine(folder, "end.jsonl");
        // The screenshot tells the hands the home menu is up and past its first moments (the window
        // opens while the game is still loading, so the window showing is not enough on a busy machine).
        File.WriteAllText(script, """
            {"at": 1.5, "screenshot": "ready.png"}
            {"at": 8, "quit": true}
            """);
        var ready = Path.Combine(folder, "ready.png");
        var recording = Path.Combine(folder, "recorded.jsonl");
        // Once the home menu has been up a moment (the script's screenshot is written): point at the
        // credits button (by way of a point beside it, so the window hears the pointer move even when
        // an earlier test left it right there, and a moment before the press), press it, then tap Right. xdotool finds the window by the game's process, and the point is the
        // window's own (its 1280x720 client area), wherever the window is on a screen of any size.
        // A start the display refuses is tried again by RunGame, with the hands there again.
        var hands = new List<Task<bool>>();
        var (code, log) = WindowScreenshotTests.RunGame(
            pid => hands.Add(Task.Run(() =>
            {
                var id = pid.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (!Tool("xdotool", "search", "--sync", "--all", "--pid", id, "--name", "Tumbleroll")) return false;
                var waited = Stopwatch.StartNew();
                while (!File.Exists(ready) && waited.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
                if (!File.Exists(ready)) return false;
                return Tool("xdotool", "search", "--all", "--pid", id, "--name", "Tumbleroll", "windowfocus", "--sync", "%1", "mousemove", "--window", "%1", "900", "600", "sleep", "0.1", "mousemove", "--window", "%1", "920", "640",
                    "sleep", "0.2", "mousedown", "1", "sleep", "0.12", "mouseup", "1", "sleep", "0.3", "keydown", "Right", "sleep", "0.3", "keyup", "Right");
            })),
            "--scene", "Game", "--input", script, "--record-input", recording, "--data-dir", fixture.PlayerFolder);
        Assert.True(code == 0, log);
        Assert.True(hands.Count > 0 && hands[^1].Wait(10_000) && hands[^1].Result, "xdotool did not press and tap in the window");

        var lines = File.ReadAllLines(recording).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
        var click = Assert.Single(lines, l => l.TryGetProperty("click", out _));
        Assert.Equal("Canvas/MenuContainer/Credits", click.GetProperty("click").GetString());
        var key = Assert.Single(lines, l => l.TryGetProperty("key", out _));
        Assert.Equal("Right", key.GetProperty("key").GetString());
        Assert.InRange(key.GetProperty("hold").GetDouble(), 0.2, 0.8);
        Assert.True(lines[^1].GetProperty("quit").GetBoolean());
    }

    private static bool Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(30_000)) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
