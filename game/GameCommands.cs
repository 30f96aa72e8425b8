using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>Runs the game as the command line asked: headless or in a window, with an input script or not.</summary>
public static class GameCommands
{
    public static int Run(CommandLine cl, TextWriter error)
    {
        // A window's start has this done while the window opens.
        if (cl.IsHeadless) GameBoot.Prepare();
        if (PlayerDataFolder.Prepare(cl.PlayerFolder) is { } problem) return RefuseToStart(cl, problem, error);
        // Held until the game ends: a second game on this folder would save over this one's wins.
        using var folderLock = LockPlayerFolder(cl.PlayerFolder, out var lockProblem);
        if (folderLock == null) return RefuseToStart(cl, lockProblem!, error);
        InputScript? script = null;
        if (cl.InputFile != null)
        {
            // A broken script is refused before the game starts, with the line at fault.
            try { script = InputScript.Load(cl.InputFile); }
            catch (InputScriptException e)
            {
                error.WriteLine(e.Message);
                return 2;
            }
        }
        return RunGame(cl, script, error);
    }

    /// <summary>
    /// Plays the game. An exception that escapes its loop leaves a crash report in the player
    /// folder and a word to the player (in a window too, when the game had one), and the saved
    /// game as it was last saved: nothing is saved on the way out.
    /// </summary>
    private static int RunGame(CommandLine cl, InputScript? script, TextWriter error)
    {
        using var report = new CrashReport();
        try
        {
            return cl.IsHeadless ? RunHeadless(cl, script) : RunWindow(cl, script, error);
        }
        catch (Exception e)
        {
            string? path = null;
            // Saves already handed over were made before the fault: they still go to disk.
            FinishSaves(retry: false);
            try
            {
                path = report.Write(cl.PlayerFolder, e, TimeProvider.System);
                Debug.LogError($"The game stopped; its crash report is {path}: {e}");
            }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The game stopped: {e}");
                Debug.LogError($"The crash report could not be written: {io.Message}");
            }
            Debug.CloseLogFile();
            var notice = CrashReport.Notice(path, e);
            error.WriteLine(notice);
            if (!cl.IsHeadless) MessageWindow.Show(e is BrokenDataException ? "Tumbleroll cannot run" : "Tumbleroll stopped", notice, cl.FrameCount, cl.ScreenshotFile);
            return 1;
        }
    }

    public static RuntimeOptions Options(CommandLine cl, bool window)
    {
        OpenLog(cl);
        return OptionsAfterLog(cl.DataRootFolder, cl.PlayerFolder, cl.Get(CommandLine.Seed), window, Launch(cl));
    }

    /// <summary>What the command line chose for the game's services, for the runtime to keep.</summary>
    private static GameLaunch Launch(CommandLine cl) => new()
    {
        control = cl.ControlName,
        collectorAddress = cl.AnalyticsAddress is { } collector ? new Uri(collector) : null,
        accountsAddress = cl.AccountsAddress,
        adsOff = cl.AdsOff,
        storeFailure = cl.StoreFailure,
    };

    private static void OpenLog(CommandLine cl)
    {
        var playerFolder = cl.PlayerFolder;
        Directory.CreateDirectory(playerFolder);
        Debug.OpenLogFile(Path.Combine(playerFolder, "tumbleroll.log"));
        Debug.Log(CrashReport.StartLine);
    }

    // Takes the command line's values, not the command line: it may run on another thread.
    private static RuntimeOptions OptionsAfterLog(string dataRoot, string playerFolder, int? seed, bool window, GameLaunch launch)
    {
        var options = new RuntimeOptions
        {
            DataRoot = dataRoot,
            PlayerDataFolder = playerFolder,
            Seed = seed ?? LaunchSeed(),
            HasWindow = window,
            // The game's scenes are part of its install: one that cannot load stops the game, named.
            ScenesMustLoad = true,
            Languages = GameBoot.Languages,
            InputActions = GameActions.Defaults,
            ServiceName = GameBoot.ServiceName,
            // A windowed game is heard when a sound device opens; the headless host is always silent.
            Audio = window ? AudioBackends.Open() : null,
            Services = [launch],
        };
        // Asking the session bus for the Secret Service is a round trip: done here, it runs
        // while a window opens.
        return options with { Credentials = CredentialStoreChoice.Open(options) };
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

    // Before anything runs: no log, no save, no scene. A player who started the game from a
    // desktop sees the same line in a window.
    private static int RefuseToStart(CommandLine cl, string problem, TextWriter error)
    {
        error.WriteLine(problem);
        if (!cl.IsHeadless) MessageWindow.Show("Tumbleroll cannot start", problem, cl.FrameCount, cl.ScreenshotFile);
        return 1;
    }

    /// <summary>
    /// Takes the player folder for this process alone; null, with the line to show, when another
    /// game or tool that saves has it (or its lock file cannot be made).
    /// </summary>
    public static PlayerFolderLock? LockPlayerFolder(string folder, out string? problem)
    {
        problem = null;
        try
        {
            var taken = PlayerFolderLock.TryTake(folder, out bool heldElsewhere);
            if (heldElsewhere) problem = $"Tumbleroll is already running with the player folder {folder}. Close it first, or give this one another folder with --data-dir.";
            return taken;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"The player data folder {folder} cannot be locked for this game: {e.Message}".ReplaceLineEndings(" ");
            return null;
        }
    }

    /// <summary>
    /// The scene to open: a level asked for on the command line goes straight to the ride. Called
    /// once the runtime exists, as a new runtime puts the shared values back to their launch state.
    /// </summary>
    private static string FirstScene(CommandLine cl)
    {
        if (cl.LevelNumber is not { } level) return cl.SceneName ?? GameBoot.FirstScene;
        SharedData.selectedLevel = level;
        return cl.SceneName ?? RideGameManager.gameScene;
    }

    /// <summary>Exit code of a run whose input script could not do one of its steps.</summary>
    public const int ScriptFailed = 3;

    private static int RunHeadless(CommandLine cl, InputScript? script)
    {
        GameBoot.CheckDataFolder(cl.DataRootFolder);
        var host = new HeadlessHost(Options(cl, window: false));
        host.LoadScene(FirstScene(cl));
        using var recorder = cl.RecordInputFile != null ? InputRecorder.ToFile(host.Runtime, cl.RecordInputFile) : null;
        host.Record(recorder);
        // A script runs until it quits or has done its last step; without one, 600 frames.
        if (script != null) host.RunScript(script, cl.FrameCount ?? long.MaxValue);
        else for (int i = 0; i < (cl.FrameCount ?? 600) && !host.ShouldStop; i++) host.Step();
        Debug.Log($"Headless run ended after {host.Frame} frames in scene '{host.Runtime.Scenes.ActiveScene.Name}'.");
        return Finish(host.Player);
    }

    /// <summary>Exit code of a run whose progress did not reach the disk, even at the last try.</summary>
    public const int SaveFailed = 4;

    private static int Finish(InputScriptPlayer? player)
    {
        // What the collector has not taken yet stays in the outbox for the next run.
        AnalyticsManager.ResetClassWideState();
        ReplayStore.Flush();
        int code = 0;
        if (player?.Failure is { } failure)
        {
            Debug.LogError(failure);
            code = ScriptFailed;
        }
        if (FinishSaves(retry: true) is { } unsaved)
        {
            Debug.LogError($"The game ends with its progress unsaved. {unsaved}.");
            if (code == 0) code = SaveFailed;
        }
        Debug.CloseLogFile();
        return code;
    }

    /// <summary>
    /// Waits, a few seconds at most, for the saves on their way to disk, trying a failed one once
    /// more when asked; why the progress is not saved, or null when it is (or nothing saves).
    /// </summary>
    public static SaveFailure? FinishSaves(bool retry)
    {
        try
        {
            return ProgressionManager.instance?.finishSaving(ProgressionManager.quitWait, retry);
        }
        catch (Exception e) when (!retry)
        {
            // On the way out after a crash: the save's own fault must not hide the first one.
            Debug.LogError($"The last save failed too: {e.Message}");
            return null;
        }
    }

    private static int RunWindow(CommandLine cl, InputScript? script, TextWriter error)
    {
        WindowHost host;
        try
        {
            var size = cl.WindowSizeValue ?? (1280, 720);
            var (dataRoot, playerFolder, seed, launch) = (cl.DataRootFolder, cl.PlayerFolder, cl.Get(CommandLine.Seed), Launch(cl));
            GameBoot.CheckDataFolder(dataRoot);
            GameBoot.WarmUp(dataRoot, playerFolder);
            // The log is open before anything can be written to it; the class-wide set-up, the
            // sound device and the credential store (tens of milliseconds) are made on a worker
            // while the window opens.
            OpenLog(cl);
            var options = Task.Run(() =>
            {
                GameBoot.Prepare();
                return OptionsAfterLog(dataRoot, playerFolder, seed, window: true, launch);
            });
            host = new WindowHost(dataRoot, options, new WindowSettings
            {
                Width = size.Width, Height = size.Height, Title = GameBoot.Title, TargetFrameRate = cl.FrameRateCap,
                Icons = GameBoot.WindowIcons(dataRoot),
            });
        }
        catch (WindowUnavailableException e)
        {
            error.WriteLine(e.Message);
            Debug.CloseLogFile();
            return 1;
        }
        using (host)
        {
            host.LoadScene(FirstScene(cl));
            if (cl.RecordInputFile != null) host.Record(InputRecorder.ToFile(host.Runtime, cl.RecordInputFile));
            var player = script != null ? host.Play(script) : null;
            host.Run(cl.FrameCount, cl.ScreenshotFile);
            Debug.Log($"Window closed after {host.Frame} frames ({host.FramesDrawn} drawn) in scene '{host.Runtime.Scenes.ActiveScene.Name}'.");
            return Finish(player);
        }
    }
}
