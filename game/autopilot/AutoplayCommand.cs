using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// "autoplay N" plays level N with the autopilot, headless, and prints its time, stars and
/// outcome; "autoplay all" plays every level and adds the star times its rides suggest;
/// "--window" plays in the window so the ride can be watched.
/// </summary>
public static class AutoplayCommand
{
    /// <param name="which">"all", or a level number (the command line has checked it).</param>
    public static int Run(CommandLine cl, string which, TextWriter output, TextWriter errors)
    {
        // The game's components must be known before its scenes can load, in a process of its own too.
        GameBoot.Prepare();
        var levels = which == "all" ? Enumerable.Range(1, SharedData.maxLevel).ToList() : [int.Parse(which, CultureInfo.InvariantCulture)];

        // The autopilot's wins go into a save of its own, never into the player's.
        var chosen = cl.ChosenDataDir;
        var folder = chosen ?? Path.Combine(Path.GetTempPath(), "tumbleroll-autoplay-" + Guid.NewGuid().ToString("N"));
        bool inWindow = cl.InWindow;
        Directory.CreateDirectory(folder);
        // Its saves are as real as a game's: a second game or autopilot on the folder is refused.
        var folderLock = GameCommands.LockPlayerFolder(folder, out var lockProblem);
        if (folderLock == null)
        {
            errors.WriteLine(lockProblem);
            return 1;
        }
        var options = Options(cl.DataRootFolder, folder, cl.SeedValue, inWindow);
        // The rides' own chatter would bury the results; the level is put back afterwards.
        var logLevel = Debug.MinimumLevel;
        Debug.MinimumLevel = LogLevel.Warning;
        try
        {
            var results = new List<AutoplayResult>();
            if (inWindow)
            {
                WindowHost window;
                var size = cl.WindowSizeValue;
                var settings = size is { } ws
                    ? new WindowSettings { Title = GameBoot.Title, Width = ws.Width, Height = ws.Height }
                    : new WindowSettings { Title = GameBoot.Title };
                try { window = new WindowHost(options, settings); }
                catch (WindowUnavailableException e)
                {
                    errors.WriteLine(e.Message);
                    return 1;
                }
                using (window)
                    foreach (var n in levels)
                    {
                        if (window.ShouldClose) break;
                        var shots = cl.ShotsFolder is { } shotsFolder ? new AutoplayShots(Path.GetFullPath(shotsFolder)) : null;
                        var r = Autoplay.Ride(window.Runtime, () => window.Step(shots?.Next(window.Runtime)), n, () => window.ShouldClose);
                        output.WriteLine(r);
                        results.Add(r);
                        // Time to watch the won panel reveal its stars (or read the lost panel).
                        double until = window.Runtime.Time.UnscaledTime + 4.0;
                        while (window.Runtime.Time.UnscaledTime < until && !window.ShouldClose) window.Step();
                        if (shots != null && !window.ShouldClose) window.Step(shots.Next(window.Runtime, outcome: true));
                    }
            }
            else
            {
                var host = new HeadlessHost(options);
                foreach (var n in levels)
                {
                    var r = Autoplay.Ride(host.Runtime, () => host.Step(), n);
                    output.WriteLine(r);
                    results.Add(r);
                    if (cl.RecordFolder is { } record) KeepReplay(host.Runtime, record, n);
                }
            }
            if (levels.Count > 1) Summary(results, output);
            // A win that did not reach the disk is no win kept: said, and the exit code says so.
            if (GameCommands.FinishSaves(retry: true) is { } unsaved)
            {
                errors.WriteLine($"{unsaved}.");
                return GameCommands.SaveFailed;
            }
            return results.All(r => r.Won) ? 0 : 1;
        }
        finally
        {
            ReplayStore.Flush();
            Debug.MinimumLevel = logLevel;
            folderLock.Dispose();
            if (chosen == null)
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    // The ride's replay as the level's autopilot run (what the star ghosts are made from).
    private static void KeepReplay(GameRuntime runtime, string folder, int level)
    {
        if (runtime.FindObjectOfType<RideRecorder>()?.replay is not { } replay) return;
        AtomicFile.Write(Path.Combine(Path.GetFullPath(folder), $"level{level}.replay"), ReplayCodec.Encode(replay));
    }
    /// <summary>The runtime the autopilot rides in: the game's data, a player folder of its own, a fixed seed.</summary>
    internal static RuntimeOptions Options(string dataRoot, string folder, int seed, bool inWindow) => new()
    {
        DataRoot = dataRoot,
        PlayerDataFolder = folder,
        // The autopilot's rides repeat unless asked otherwise: star times are calibrated on them.
        Seed = seed,
        HasWindow = inWindow,
        Languages = GameBoot.Languages,
        InputActions = GameActions.Defaults,
        Audio = inWindow ? AudioBackends.Open() : null,
    };

    // Star times a level could ship with after these rides: three stars within a fair margin of
    // the autopilot, so a player must ride well for them.
    private static void Summary(List<AutoplayResult> results, TextWriter output)
    {
        int three = results.Count(r => r.Won && r.Stars == 3);
        output.WriteLine($"{results.Count(r => r.Won)} of {results.Count} won, {three} with three stars");
        foreach (var r in results.Where(r => r.Won))
        {
            float tight = MathF.Floor(r.Time / 0.7f * 10f) / 10f;
            string fits = r.Time3Star <= r.Time / 0.7f ? "ok" : "3-star time too loose";
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "level {0}: autopilot {1:F2} s, 3-star time {2} (loosest allowed {3:F1}): {4}",
                r.Level, r.Time, r.Time3Star, tight, fits));
        }
    }
}
