/*
 * Checks how the command line starts the game or refuses to, by exit code and by the text the
 * player gets. Commands that need no window go through GameCli.Run, while window starts go through
 * RunGame, and the read-only case starts its own child process. In these tests 0 is a run or help
 * that succeeded, 1 a start that its surroundings prevent and 2 a wrong command line or script.
 * Tests that depend on a display, or on root with unshare, skip themselves where that is missing
 * or, for the no-display test, where a display is present.
 */
using System.Diagnostics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game;

public sealed class GameCommandsTests
{
    /// <summary>
    /// One object without components is enough for a scene to load and run frames; its file name,
    /// Probe.json, is what --scene refers to.
    /// </summary>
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
        // The condition is the reverse of the one in the window tests below: this case can only be
        // seen on a machine without a display.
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
    [InlineData(" levels check [<PATH>...] [options]", "levels", "check", "-h")]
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
    [InlineData("--screenshot needs a window: a headless run draws nothing", "--headless", "--frames", "3", "--screenshot", "shot.png")]
    public void A_wrong_command_line_is_refused_naming_what_is_wrong(string why, params string[] args)
    {
        var (code, output, err) = GameCli.Run(args);
        // Exit code 2 and an empty standard output keep a refusal apart from a run that started
        // and failed, and keep the message out of piped output.
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains(why, err);
        // The message also has to end a sentence with the help option, so the player is told where
        // to look next.
        Assert.Contains("--help'.", err);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_stops_the_game_before_anything_runs()
    {
        using var t = new TestRuntime();
        var file = Path.Combine(t.PlayerFolder, "plain-file");
        File.WriteAllText(file, "not a folder");
        // A path below a plain file cannot be created whatever the user's rights are, so this case
        // also holds when the tests run as root.
        var folder = Path.Combine(file, "Tumbleroll");
        var (code, _, errors) = GameCli.Run("--headless", "--frames", "1", "--data-dir", folder);
        Assert.Equal(1, code);
        // Single demands exactly one non-empty line, so a stack trace or a second message would
        // fail the test.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"The player data folder {folder} cannot be created: ", line, StringComparison.Ordinal);
        // The plain file must still be the folder's only entry: the refused start left no log,
        // lock or save beside it.
        Assert.Equal(["plain-file"], Directory.GetFileSystemEntries(t.PlayerFolder).Select(Path.GetFileName));
    }

    [SkippableFact]
    public void A_read_only_data_folder_stops_the_game_with_exit_code_1()
    {
        // Root writes anywhere a permission allows, so the folder is a read-only mount, made in a
        // mount namespace of the child's own.
        Skip.IfNot(File.Exists("/usr/bin/unshare") && Environment.UserName == "root", "Read-only mounts need unshare as root.");
        using var t = new TestRuntime();
        var game = typeof(GameCommands).Assembly.Location;
        // The words after the script become the shell's own arguments: "sh" is $0, the player
        // folder $1 and the game's assembly $2. Because exec replaces the shell with dotnet, the
        // exit code read below is the game's own. The mount covers the folder only inside the
        // child's namespace, so the test's own view of it stays as it was.
        var start = new ProcessStartInfo("unshare")
        {
            ArgumentList = { "-m", "sh", "-c", """mount -t tmpfs -o ro tmpfs "$1" && exec dotnet "$2" --headless --frames 1 --data-dir "$1" """, "sh", t.PlayerFolder, game },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var p = Process.Start(start)!;
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // This has to come before the exit code is checked, because a mount or unshare that is not
        // permitted also ends in failure, and that says nothing about the game.
        Skip.If(errors.Contains("mount:", StringComparison.Ordinal) || errors.Contains("unshare:", StringComparison.Ordinal), "No mount namespace here: " + errors);
        Assert.Equal(1, p.ExitCode);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"The player data folder {t.PlayerFolder} cannot be written to: ", line, StringComparison.Ordinal);
        Assert.Contains("Read-only file system", line, StringComparison.Ordinal);
    }

    // A window's start makes its checks while the window opens: a refused one still exits as a
    // start on one thread did, with its line, and writes nothing into the folder (no log).
    [SkippableTheory]
    [InlineData("held", 1, "Tumbleroll is already running with the player folder")]
    [InlineData("script", 2, "broken.jsonl:1:")]
    public void A_window_start_refused_by_its_checks_exits_with_its_line_and_writes_nothing(string fault, int exit, string line)
    {
        Skip.If(WindowHost.DisplayProblem() != null, "No display.");
        using var t = new TestRuntime();
        var script = Path.Combine(t.NewTempFolder("script"), "broken.jsonl");
        File.WriteAllText(script, "{ not a step\n");
        // In the "held" case this process keeps the folder's lock until the test ends, so the
        // child finds it taken. In the other case the variable is null, and using accepts that.
        using var held = fault == "held" ? PlayerFolderLock.TryTake(t.PlayerFolder, out _) : null;
        string[] args = fault == "script" ? ["--input", script] : [];
        var (code, log) = Tumbleroll.Tests.Engine.Hosts.WindowScreenshotTests.RunGame(["--frames", "2", "--data-dir", t.PlayerFolder, .. args]);
        Assert.True(code == exit, log);
        Assert.Contains(line, log, StringComparison.Ordinal);
        // The log file would be the first sign that the start went on past its checks.
        Assert.False(File.Exists(Path.Combine(t.PlayerFolder, "tumbleroll.log")), log);
    }

    [SkippableFact]
    public void The_window_shows_why_the_game_cannot_start()
    {
        Skip.If(WindowHost.DisplayProblem() != null, "No display.");
        using var t = new TestRuntime();
        var file = Path.Combine(t.PlayerFolder, "plain-file");
        File.WriteAllText(file, "");
        var shot = Path.Combine(t.NewTempFolder("shot"), "message.png");
        // The data folder lies below a plain file and so cannot be created; the screenshot then
        // shows the message window instead of the game.
        var (code, log) = Tumbleroll.Tests.Engine.Hosts.WindowScreenshotTests.RunGame("--frames", "3", "--screenshot", shot, "--data-dir", Path.Combine(file, "x"));
        Assert.True(code == 1, log);
        // Light text on the dark panel: the message was drawn, not only the background.
        var image = Raylib_cs.Raylib.LoadImage(shot);
        // The image's pixels are native memory that the garbage collector does not free, so they
        // are released even when an assertion throws.
        try
        {
            // Taller than its least when the message needs more lines than that holds.
            Assert.Equal(720, image.Width);
            Assert.InRange(image.Height, 240, 720);
            // The area scanned is 380 by 60 pixels, 22,800 in all. A pixel counts as light when
            // its red value is above 200, and more than 50 of them are taken as text.
            int light = 0;
            for (int y = 60; y < 120; y++)
                for (int x = 20; x < 400; x++)
                    if (Raylib_cs.Raylib.GetImageColor(image, x, y).R > 200) light++;
            Assert.True(light > 50, $"only {light} light pixels where the message goes");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
