using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>Runs the game as the command line asked: headless or in a window, with an input script or not.</summary>
public static class GameCommands
{
    public static int Run(CommandLine cl, TextWriter error)
    {
        if (!cl.IsHeadless)
        {
            // The window takes as long to open as the checks and the set-up together: they are
            // made on a worker meanwhile (see WindowOpening).
            using var opening = new WindowOpening(cl);
            return RunGame(cl, error, () => RunWindow(cl, opening, error));
        }
        // A window's start has this done while the window opens.
        GameBoot.Prepare();
        using var start = GameStart.Check(cl.PlayerFolder, cl.InputFile, out var refusal);
        if (start == null) return RefuseToStart(cl, refusal!, error);
        return RunGame(cl, error, () => RunHeadless(cl, start.Script));
    }

    /// <summary>
    /// Plays the game. An exception that escapes its loop leaves a crash report in the player
    /// folder and a word to the player (in a window too, when the game had one), and the saved
    /// game as it was last saved: nothing is saved on the way out.
    /// </summary>
    private static int RunGame(CommandLine cl, TextWriter error, Func<int> run)
    {
        using var report = new CrashReport();
        try
        {
            return run();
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

    private static void OpenLog(CommandLine cl) => OpenLog(cl.PlayerFolder);

    private static void OpenLog(string playerFolder)
    {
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
    private static int RefuseToStart(CommandLine cl, StartRefusal refusal, TextWriter error)
    {
        error.WriteLine(refusal.Message);
        if (!cl.IsHeadless && refusal.Shown) MessageWindow.Show("Tumbleroll cannot start", refusal.Message, cl.FrameCount, cl.ScreenshotFile);
        return refusal.ExitCode;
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

    /// <summary>
    /// The checks of the start, the log, the class-wide set-up, the sound device and the
    /// credential store, made on a worker while the main thread opens the window, in the order a
    /// start on one thread makes them: nothing is written before the checks pass.
    /// </summary>
    private sealed class WindowOpening : IDisposable
    {
        private GameStart? _start;

        public WindowOpening(CommandLine cl)
        {
            var (dataRoot, playerFolder, seed, inputFile, launch) = (cl.DataRootFolder, cl.PlayerFolder, cl.Get(CommandLine.Seed), cl.InputFile, Launch(cl));
            DataRoot = dataRoot;
            Options = Task.Run(() =>
            {
                _start = GameStart.Check(playerFolder, inputFile, out var refusal) ?? throw new StartRefusedException(refusal!);
                GameBoot.CheckDataFolder(dataRoot);
                GameBoot.WarmUp(dataRoot, playerFolder);
                OpenLog(playerFolder);
                GameBoot.Prepare();
                return OptionsAfterLog(dataRoot, playerFolder, seed, window: true, launch);
            });
        }

        public string DataRoot { get; }
        public Task<RuntimeOptions> Options { get; }
        public InputScript? Script => _start?.Script;

        /// <summary>What failed first, in the order of a start on one thread: the worker's checks come before the window.</summary>
        public Exception FirstFailure(Exception windows)
        {
            try { Options.Wait(); }
            catch (AggregateException e) when (e.InnerException is { } first) { return first; }
            return windows;
        }

        public void Dispose() => _start?.Dispose();
    }

    private static int RunWindow(CommandLine cl, WindowOpening opening, TextWriter error)
    {
        WindowHost host;
        try
        {
            var size = cl.WindowSizeValue ?? (1280, 720);
            host = new WindowHost(opening.DataRoot, opening.Options, new WindowSettings
            {
                Width = size.Width, Height = size.Height, Title = GameBoot.Title, TargetFrameRate = cl.FrameRateCap,
                Icons = GameBoot.WindowIcons(opening.DataRoot),
                FirstScene = () => FirstScene(cl),
            });
        }
        catch (Exception e)
        {
            switch (opening.FirstFailure(e))
            {
                case StartRefusedException refused:
                    return RefuseToStart(cl, refused.Refusal, error);
                case WindowUnavailableException unavailable:
                    error.WriteLine(unavailable.Message);
                    Debug.CloseLogFile();
                    return 1;
                case var first:
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
                    throw;
            }
        }
        using (host)
        {
            if (cl.RecordInputFile != null) host.Record(InputRecorder.ToFile(host.Runtime, cl.RecordInputFile));
            var player = opening.Script != null ? host.Play(opening.Script) : null;
            host.Run(cl.FrameCount, cl.ScreenshotFile);
            Debug.Log($"Window closed after {host.Frame} frames ({host.FramesDrawn} drawn) in scene '{host.Runtime.Scenes.ActiveScene.Name}'.");
            return Finish(player);
        }
    }
}
