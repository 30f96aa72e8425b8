/*
 * Plays the game by input scripts, both inside the test through a TestRuntime and through the
 * command line with --input. The central test records a scripted win while it is played, then
 * feeds the recording back in both ways and demands the same save bytes each time. The other tests
 * run the README's example, close an ad by its path, and check the exit codes of scripts that
 * fail: 3 when a click finds no target during play, 2 when the script cannot be parsed. Most runs
 * start with the tutorial marked as seen, because it would otherwise appear over the home menu.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game;

/// <summary>The shipped game driven from its first scene by input scripts, as a player reproducing a bug would.</summary>
public sealed class ScriptedPlayTests : IDisposable
{
    // The splash hands over to the ride scene after 1.5 s; the countdown takes three more after Play.
    private const string WinLevelOne = """
        {"at": 2.5, "click": "Canvas/MenuContainer/Credits"}
        {"at": 3.0, "click": "Canvas/Credits/Close"}
        {"at": 3.5, "click": "Play"}
        {"at": 6.7, "key": "Right", "hold": 0.75}
        {"at": 9.0, "key": "Left", "hold": 0.75}
        {"at": 11.0, "key": "Right", "hold": 0.75}
        {"at": 13.0, "key": "Left", "hold": 0.75}
        {"at": 15.0, "key": "Left", "hold": 0.75}
        {"at": 20.0, "quit": true}
        """;

    /// <summary>
    /// Runs stay alive until the test is over, since their folders are still read after later runs
    /// have been played.
    /// </summary>
    private readonly List<TestRuntime> _runs = new();

    public void Dispose()
    {
        foreach (var r in _runs) r.Dispose();
    }

    private TestRuntime NewRun()
    {
        var run = new TestRuntime().SeenTutorial();
        _runs.Add(run);
        run.Host.LoadScene(GameBoot.FirstScene);
        return run;
    }

    private static byte[] SaveOf(string folder) => File.ReadAllBytes(Path.Combine(folder, "game.dat"));

    [Fact]
    public void A_script_opens_and_closes_the_credits_then_wins_level_one_and_replays_to_the_same_save()
    {
        var played = NewRun();
        // The recorder is attached before the script starts to play, so that the first click is
        // recorded too.
        var recording = new StringWriter();
        var recorder = new InputRecorder(played.Runtime, recording);
        played.Host.Record(recorder);
        var player = played.Host.Play(InputScript.Parse(WinLevelOne));
        bool Credits() => played.Runtime.Scenes.ActiveScene.Find("Canvas/Credits")!.ActiveInHierarchy;
        // Each stop falls between two steps: 2.9 lies after the click that opens the credits at
        // 2.5 and before the one that closes them at 3.0, and 3.4 lies between that and Play at
        // 3.5.
        played.Host.RunUntil(() => player.Now >= 2.9, 1000);
        Assert.True(Credits());
        played.Host.RunUntil(() => player.Now >= 3.4, 1000);
        Assert.False(Credits());
        played.Host.RunUntil(() => player.Finished, 60 * 30);
        // A player that has finished has not necessarily succeeded, so the failure is checked on
        // its own.
        Assert.Null(player.Failure);
        // The recorder is detached from the host and disposed before its text is read.
        played.Host.Record(null);
        recorder.Dispose();

        var saved = SaveFileReader.Decode(SaveOf(played.PlayerFolder));
        Assert.True(saved.levels[0].isCompleted);
        Assert.Equal(3, saved.levels[0].stars);
        // Levels are counted from 1 here but indexed from 0 above: winning levels[0] unlocks level
        // 2.
        Assert.Equal(2, saved.maxLevelUnlocked);

        // What was played, written down: clicks by the path of what was under the pointer, keys with their hold.
        var lines = recording.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The hold of 0.0167 is a sixtieth of a second, rounded to four places; the script itself
        // gave this click no hold.
        Assert.Equal("""{"at":2.5,"click":"Canvas/MenuContainer/Credits","hold":0.0167}""", lines[0]);
        Assert.Equal("""{"at":3.5,"click":"Canvas/PlayContainer/Play","hold":0.0167}""", lines[2]);
        Assert.Equal("""{"at":6.7,"key":"Right","hold":0.75}""", lines[3]);
        Assert.Equal("""{"at":20,"quit":true}""", lines[^1]);

        // The recording plays back to the same bytes, on a fresh game and through the command line.
        var replayed = NewRun();
        replayed.Host.RunScript(InputScript.Parse(recording.ToString()));
        Assert.Null(replayed.Host.Player!.Failure);
        // The whole files are compared, not just the level's result, so anything in the save that
        // differed from run to run would fail here.
        Assert.Equal(SaveOf(played.PlayerFolder), SaveOf(replayed.PlayerFolder));

        var folder = played.NewTempFolder("cli");
        var script = Path.Combine(folder, "win.jsonl");
        File.WriteAllText(script, recording.ToString());
        // The tutorial is marked as seen in this folder as well, so that the command line starts
        // from the same state as the recorded run.
        var (code, _, err) = GameCli.Run("--headless", "--input", script, "--data-dir", TestRuntime.SeenTutorialIn(Path.Combine(folder, "player")));
        Assert.True(code == 0, err);
        Assert.Equal(SaveOf(played.PlayerFolder), SaveOf(Path.Combine(folder, "player")));
    }

    [Fact]
    public void The_README_s_example_script_runs_on_a_first_start_and_on_the_next()
    {
        var readme = File.ReadAllLines(Path.Combine(Tests.Tools.Packaging.LinuxArchive.RepoRoot, "README.md"));
        // Steps are found by their four-space indent and their leading "at" key, so an example
        // laid out differently in the README would be missed.
        var steps = readme.Where(l => l.StartsWith("    {\"at\"", StringComparison.Ordinal)).Select(l => l.Trim()).ToList();
        // This fails when no steps were found, and it also makes sure the example still has the
        // optional step that the two starts below treat differently.
        Assert.Contains(steps, s => s.Contains("\"if-shown\": true", StringComparison.Ordinal));
        var run = NewRun();
        var folder = run.NewTempFolder("readme");
        var script = Path.Combine(folder, "bug.jsonl");
        File.WriteAllLines(script, steps);
        // This folder is passed without marking the tutorial as seen, and both starts share it:
        // the first shows the tutorial, and the second finds it already seen.
        var player = Path.Combine(folder, "player");
        // A first start shows the tutorial over the home menu; the next one does not.
        for (int start = 1; start <= 2; start++)
        {
            var (code, _, err) = GameCli.Run("--headless", "--input", script, "--data-dir", player);
            Assert.True(code == 0, $"start {start}: {err}");
            Assert.Equal(start == 2, err.Contains("bug.jsonl:1: click \"Canvas/Tutorial/Frame/Close\" passed over", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_script_closes_a_video_ad_by_its_path_though_the_ad_outlives_the_scene()
    {
        var run = NewRun();
        var folder = run.NewTempFolder("cli");
        var script = Path.Combine(folder, "ad.jsonl");
        // The close button's path begins at HouseFullScreenAd rather than at Canvas, because the
        // ad is not part of the scene's own canvas.
        File.WriteAllText(script, """
            {"at": 2.5, "click": "Canvas/CurrencyContainer/Add"}
            {"at": 3.5, "click": "Watch a video"}
            {"at": 5, "click": "HouseFullScreenAd/Card/AdClose"}
            {"at": 6, "quit": true}
            """);
        var (code, _, err) = GameCli.Run("--headless", "--input", script, "--data-dir", TestRuntime.SeenTutorialIn(Path.Combine(folder, "player")));
        Assert.True(code == 0, err);
        Assert.Contains("HandleRewardedAdClosed event received", err);
    }

    [Fact]
    public void From_the_command_line_a_missing_target_exits_3_naming_the_line_and_a_broken_script_never_starts()
    {
        var run = NewRun();
        var folder = run.NewTempFolder("cli");
        var script = Path.Combine(folder, "bug.jsonl");
        // Both lines can be parsed. The first opens the credits, and only the second fails, once
        // the game is running and no control matches "Shop".
        File.WriteAllText(script, "{\"at\": 2.5, \"click\": \"Canvas/MenuContainer/Credits\"}\n{\"at\": 3, \"click\": \"Shop\"}\n");
        using var expected = LogExpect.Errors("bug.jsonl:2: click \"Shop\"");
        var (code, _, err) = GameCli.Run("--headless", "--input", script, "--data-dir", TestRuntime.SeenTutorialIn(Path.Combine(folder, "a")));
        Assert.Equal(3, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("bug.jsonl:2:"));
        Assert.Contains("click \"Shop\": no control reads \"Shop\"; shown: ", line);
        // The credits panel is open: its close button is among the controls shown.
        Assert.Contains("Canvas/Credits/Close", line);

        File.WriteAllText(script, "{\"at\": 1, \"click\": \"Play\"}\n{\"at\": 2, \"key\": \"Jump\"}\n");
        (code, _, err) = GameCli.Run("--headless", "--input", script, "--data-dir", TestRuntime.SeenTutorialIn(Path.Combine(folder, "b")));
        Assert.Equal(2, code);
        Assert.Contains("bug.jsonl:2: unknown key \"Jump\"", err);
        // Folder "b" is separate from "a", where a game did start, so a save found here could only
        // come from the refused script.
        Assert.False(File.Exists(Path.Combine(folder, "b", "game.dat")));
    }
}
