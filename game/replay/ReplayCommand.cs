using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// "replay FILE" plays a replay headless (with "--window", in the window, to watch) and prints
/// how it ended and its time; it exits 0 when the ride played as recorded, 1 when it did not or
/// was refused (another version of the level, other physics, a file that is not a replay).
/// </summary>
public static class ReplayCommand
{
    public static int Run(CommandLine cl, string file, TextWriter output, TextWriter errors)
    {
        GameBoot.Prepare();
        Replay replay;
        try { replay = ReplayCodec.Decode(RegularFile.ReadAllBytes(file, ReplayStore.File)); }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"{file}: {e.Message}");
            return 1;
        }
        // Played in a folder of its own: a replay never touches the player's save.
        var folder = Path.Combine(Path.GetTempPath(), "tumbleroll-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        bool inWindow = cl.InWindow;
        // The seed does not matter: the ride draws from the replay's own.
        var options = AutoplayCommand.Options(cl.DataRootFolder, folder, 1, inWindow);
        var logLevel = Debug.MinimumLevel;
        Debug.MinimumLevel = LogLevel.Warning;
        try
        {
            var result = inWindow ? InWindow(options, replay, errors) : ReplayPlayback.Play(new HeadlessHost(options), replay);
            if (result is not { } r) return 1;
            (r.PlayedAsRecorded ? output : errors).WriteLine(r.Refused != null ? $"{file}: refused: {r.Refused}" : r.Message);
            return r.PlayedAsRecorded ? 0 : 1;
        }
        finally
        {
            Debug.MinimumLevel = logLevel;
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static ReplayResult? InWindow(RuntimeOptions options, Replay replay, TextWriter errors)
    {
        WindowHost window;
        try { window = new WindowHost(options, new WindowSettings { Title = GameBoot.Title }); }
        catch (WindowUnavailableException e)
        {
            errors.WriteLine(e.Message);
            return null;
        }
        using (window)
        {
            var runtime = window.Runtime;
            if (ReplayPlayback.WhyRefused(runtime, replay) is { } why) return new ReplayResult(false, "refused: " + why, Refused: why);
            SharedData.selectedWorld = replay.World;
            SharedData.selectedLevel = replay.Level;
            SharedData.replayToPlay = replay;
            runtime.Scenes.LoadNow(RideGameManager.gameScene);
            ReplayPlayer? player = null;
            double after = double.MaxValue;
            // Two seconds more once it ends, to see the finish.
            while (!window.ShouldClose && runtime.Time.UnscaledTime < after)
            {
                window.Step();
                player ??= runtime.FindObjectOfType<ReplayPlayer>();
                if (player is { done: true } && after == double.MaxValue) after = runtime.Time.UnscaledTime + 2.0;
            }
            if (player is not { done: true }) return new ReplayResult(false, "the window closed before the replay ended");
            return player.mismatch != null ? new ReplayResult(false, player.mismatch)
                : ReplayPlayback.AsRecorded(replay);
        }
    }
}
