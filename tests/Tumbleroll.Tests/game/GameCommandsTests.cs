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
        var cl = CommandLine.Parse(["--headless", "--frames", "3", "--scene", "Probe", "--data-root", data, "--data-dir", t.PlayerFolder], out var error);
        Assert.Null(error);
        Assert.Equal(0, GameCommands.Run(cl!));
        Assert.True(log.Has(LogLevel.Info, "after 3 frames in scene 'Probe'"), string.Join("\n", log.Lines));
    }

    [SkippableFact]
    public void Without_a_display_the_window_is_refused_with_a_hint_not_a_crash()
    {
        Skip.If(WindowHost.DisplayProblem() == null, "A display is there: the window would open.");
        using var t = new TestRuntime();
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(1, GameCommands.Run(CommandLine.Parse(["--frames", "1", "--data-dir", t.PlayerFolder], out _)!));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains("--headless", err.ToString());
    }
}
