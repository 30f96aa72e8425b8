using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>Runs what the command line asked for: the game (headless or windowed) or a tool.</summary>
public static class GameCommands
{
    public static int Run(CommandLine cl)
    {
        GameBoot.Prepare();
        if (cl.Control != null) ControlSelector.chosen = cl.Control;
        if (cl.AccountsUrl != null) HttpManager.addressOverride = cl.AccountsUrl;
        if (cl.Command.Count == 0)
        {
            if (PlayerDataFolder.Prepare(PlayerFolder(cl)) is { } problem) return RefuseToStart(cl, problem);
            return cl.Headless ? RunHeadless(cl) : RunWindow(cl);
        }
        switch (cl.Command[0])
        {
            case "save":
                return SaveCommands.Run(cl, Console.Out, Console.Error);
            case "levels":
                return LevelChecker.RunCommand(cl.Command.Skip(1).ToList(), Console.Out, Console.Error);
            case "autoplay":
                return AutoplayCommand.Run(cl, Console.Out, Console.Error);
            default:
                Console.Error.WriteLine($"unknown command '{cl.Command[0]}'");
                Console.Error.WriteLine(CommandLine.Usage);
                return 2;
        }
    }

    public static RuntimeOptions Options(CommandLine cl, bool window)
    {
        var playerFolder = PlayerFolder(cl);
        Directory.CreateDirectory(playerFolder);
        Debug.OpenLogFile(Path.Combine(playerFolder, "tumbleroll.log"));
        return new RuntimeOptions
        {
            DataRoot = cl.DataRoot != null ? Path.GetFullPath(cl.DataRoot) : GameBoot.FindDataRoot(),
            PlayerDataFolder = playerFolder,
            Seed = cl.Seed ?? LaunchSeed(),
            HasWindow = window,
            // A windowed game is heard when a sound device opens; the headless host is always silent.
            Audio = window ? AudioBackends.Open() : null,
        };
    }

    /// <summary>
    /// A seed that differs from one launch to the next, so bosses jump in a new order; the log
    /// keeps it, so a run can be played again with --seed.
    /// </summary>
    private static int LaunchSeed()
    {
        long ticks = TimeProvider.System.GetUtcNow().UtcTicks ^ unchecked(System.Diagnostics.Stopwatch.GetTimestamp() * (long)0x9E3779B97F4A7C15UL);
        int seed = (int)(ticks ^ (ticks >>> 32));
        Debug.Log($"Random seed {seed} (from the clock; --seed {seed} plays the same draws again).");
        return seed;
    }

    private static string PlayerFolder(CommandLine cl) =>
        cl.DataDir != null ? Path.GetFullPath(cl.DataDir) : PlayerDataFolder.Resolve(cl.Raw);

    // Before anything runs: no log, no save, no scene. A player who started the game from a
    // desktop sees the same line in a window.
    private static int RefuseToStart(CommandLine cl, string problem)
    {
        Console.Error.WriteLine(problem);
        if (!cl.Headless) MessageWindow.Show("Tumbleroll cannot start", problem, cl.Frames, cl.Screenshot);
        return 1;
    }

    /// <summary>
    /// The scene to open: a level asked for on the command line goes straight to the ride. Called
    /// once the runtime exists, as a new runtime puts the shared values back to their launch state.
    /// </summary>
    private static string FirstScene(CommandLine cl)
    {
        if (cl.Level is not { } level) return cl.Scene ?? GameBoot.FirstScene;
        SharedData.selectedLevel = level;
        return cl.Scene ?? RideGameManager.gameScene;
    }

    private static int RunHeadless(CommandLine cl)
    {
        var host = new HeadlessHost(Options(cl, window: false));
        host.LoadScene(FirstScene(cl));
        int frames = cl.Frames ?? 600;
        host.Step(frames);
        Debug.Log($"Headless run ended after {host.Frame} frames in scene '{host.Runtime.Scenes.ActiveScene.Name}'.");
        Debug.CloseLogFile();
        return 0;
    }

    private static int RunWindow(CommandLine cl)
    {
        WindowHost host;
        try
        {
            var size = cl.WindowSize ?? (1280, 720);
            host = new WindowHost(Options(cl, window: true), new WindowSettings { Width = size.Width, Height = size.Height });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            Debug.CloseLogFile();
            return 1;
        }
        using (host)
        {
            host.LoadScene(FirstScene(cl));
            host.Run(cl.Frames, cl.Screenshot);
            Debug.Log($"Window closed after {host.Frame} frames in scene '{host.Runtime.Scenes.ActiveScene.Name}'.");
        }
        Debug.CloseLogFile();
        return 0;
    }
}
