using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game;

public sealed class GameCommandsTests
{
    private const string Probe = """{ "objects": [ { "name": "Nothing" } ] }""";

    [Fact]
    public void Headless_runs_the_named_scene_from_another_data_folder()
    {
        using var t = new TestRuntime();
        var data = TestRuntime.MakeDataFolder(t, ("Scenes/Probe.json", Probe));
        using var log = new LogCapture();
        Assert.Equal(0, GameCli.Run("--headless", "--frames", "3", "--scene", "Probe", "--data-root", data, "--data-dir", t.PlayerFolder).Code);
        Assert.True(log.Has(LogLevel.Info, "after 3 frames in scene 'Probe'"), string.Join("\n", log.Lines));
    }

    [SkippableFact]
    public void Without_a_display_the_window_is_refused_with_a_hint_not_a_crash()
    {
        Skip.If(WindowHost.DisplayProblem() == null, "A display is there: the window would open.");
        using var t = new TestRuntime();
        var (code, _, err) = GameCli.Run("--frames", "1", "--data-dir", t.PlayerFolder);
        Assert.Equal(1, code);
        Assert.Contains("--headless", err);
    }

    [Theory]
    [InlineData(" [command] [options]", "--help")]
    [InlineData(" [command] [options]", "-h")]
    [InlineData(" save show [<FILE>] [options]", "save", "show", "-h")]
    [InlineData(" save check [<FILE>] [options]", "save", "check", "--help")]
    [InlineData(" levels check [<DIR>] [options]", "levels", "check", "-h")]
    [InlineData(" autoplay <N|all> [options]", "autoplay", "--help")]
    public void Help_after_any_command_prints_its_usage_and_exits_0(string usage, params string[] args)
    {
        // The usage line starts with the program's name, which is the test runner's here.
        var (code, output, _) = GameCli.Run(args);
        Assert.Equal(0, code);
        Assert.Contains(usage, output);
    }

    [Theory]
    [InlineData("'save show' has no option --frames", "save", "show", "--frames", "3")]
    [InlineData("--frames is an option of the game, not of 'Tumbleroll save show'", "--frames", "3", "save", "show")]
    [InlineData("'levels check' has no option --seed", "levels", "check", "--seed", "3")]
    [InlineData("Unrecognized command or argument '--input'", "autoplay", "3", "--input", "x.jsonl")]
    [InlineData("--frames needs a number of frames (0 or more), not 'abc'", "--headless", "--frames", "abc")]
    [InlineData("--level needs a level number, not '-2'", "--level", "-2")]
    [InlineData("--control takes wheel, swipe or slider, not 'stick'", "--control", "stick")]
    [InlineData("--window-size needs a size like 1280x720, not '0x5'", "--window-size", "0x5")]
    [InlineData("autoplay needs a level number or 'all', not 'ten'", "autoplay", "ten")]
    [InlineData("Unrecognized command or argument 'fly'", "fly")]
    public void A_wrong_command_line_is_refused_naming_what_is_wrong(string why, params string[] args)
    {
        var (code, output, err) = GameCli.Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains(why, err);
        Assert.Contains("--help'.", err);
    }
}
