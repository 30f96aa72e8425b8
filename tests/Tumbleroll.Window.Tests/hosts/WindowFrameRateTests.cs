/*
 * Checks how the window's frame rate cap is chosen, first through ChooseFrameRate alone, then by
 * starting the game and reading the cap it logs. The second test needs a display and is skipped
 * without one.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Hosts;

public sealed class WindowFrameRateTests
{
    /// <summary>
    /// A wanted rate of zero or more is kept, and 0 stays 0. MonitorRate and the negative -5 give
    /// way to the monitor's rate, or to 60 when that is 0.
    /// </summary>
    [Theory]
    [InlineData(DisplaySettings.MonitorRate, 144, 144)]
    [InlineData(DisplaySettings.MonitorRate, 0, 60)]
    [InlineData(-5, 75, 75)]
    [InlineData(30, 144, 30)]
    [InlineData(0, 144, 0)]
    public void The_cap_is_the_one_wanted_else_the_monitor_rate(int wanted, int monitorHz, int expected) =>
        Assert.Equal(expected, WindowHost.ChooseFrameRate(wanted, monitorHz));

    [SkippableFact]
    public void The_window_takes_its_cap_from_the_preference_and_the_command_line_over_it()
    {
        var problem = WindowHost.DisplayProblem();
        Skip.If(problem != null, $"No window here ({problem}): run under xvfb-run to test it.");
        using var fixture = new TestRuntime();
        // Both runs share this player folder, so the second shows --fps 30 winning over a stored
        // 0.
        File.WriteAllText(Path.Combine(fixture.PlayerFolder, "prefs.json"), """{ "frameRate": 0 }""");
        var data = TestRuntime.MakeDataFolder(fixture, ("Scenes/Empty.json", """{ "objects": [] }"""));

        var (code, log) = WindowScreenshotTests.RunGame("--frames", "2", "--data-dir", fixture.PlayerFolder, "--data-root", data, "--scene", "Empty");
        Assert.True(code == 0, log);
        Assert.Contains("Frame rate: uncapped.", log);

        (code, log) = WindowScreenshotTests.RunGame("--frames", "2", "--fps", "30", "--data-dir", fixture.PlayerFolder, "--data-root", data, "--scene", "Empty");
        Assert.True(code == 0, log);
        Assert.Contains("Frame rate: at most 30 frames a second.", log);
    }
}
