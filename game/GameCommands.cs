using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>Runs what the command line asked for: the game (headless or windowed) or a tool.</summary>
public static class GameCommands
{
    public static int Run(CommandLine cl)
    {
        if (cl.Version)
        {
            Console.Out.WriteLine($"Tumbleroll {DeviceInfo.BuildVersion}");
            return 0;
        }
        GameBoot.Prepare();
        if (cl.Control != null) ControlSelector.chosen = cl.Control;
        if (cl.Command.Count == 0) return RunGame(cl);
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
        Debug.Log(CrashReport.StartLine);
        return new RuntimeOptions
        {
            DataRoot = cl.DataRoot != null ? Path.GetFullPath(cl.DataRoot) : GameBoot.FindDataRoot(),
            PlayerDataFolder = playerFolder,
            Seed = cl.Seed,
            HasWindow = window,
            // A windowed game is heard when a sound device opens; the headless host is always silent.
            Audio = window ? AudioBackends.Open() : null,
        };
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

    /// <summary>
    /// Plays the game; an exception that escapes its loop leaves a crash report in the player
    /// folder and a word to the player, and the saved game as it was last saved.
    /// </summary>
    private static int RunGame(CommandLine cl)
    {
        using var report = new CrashReport();
        try
        {
            return cl.Headless ? RunHeadless(cl) : RunWindow(cl);
        }
        catch (Exception e)
        {
            string? path = null;
            try
            {
                path = report.Write(PlayerFolder(cl), e, TimeProvider.System);
                Debug.LogError($"The game stopped; its crash report is {path}: {e}");
            }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The game stopped: {e}");
                Debug.LogError($"The crash report could not be written: {io.Message}");
            }
            Debug.CloseLogFile();
            CrashNotice.Show(CrashNotice.Message(path), desktop: !cl.Headless);
            return 1;
        }
    }

    private static string PlayerFolder(CommandLine cl) =>
        cl.DataDir != null ? Path.GetFullPath(cl.DataDir) : PlayerDataFolder.Resolve(cl.Raw);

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
            var options = Options(cl, window: true);
            host = new WindowHost(options, new WindowSettings { Width = size.Width, Height = size.Height, Icons = GameBoot.WindowIcons(options.DataRoot) });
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
