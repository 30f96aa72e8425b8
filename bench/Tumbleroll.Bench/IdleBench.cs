using System.Diagnostics;
using Tumbleroll.Engine;
using static Raylib_cs.Raylib;

namespace Tumbleroll.Bench;

/// <summary>
/// The home menu left alone in the window: the game started from its splash as a player starts
/// it (a player who has seen the tutorial), then nothing touched. Processor time of the whole
/// process (every thread) over rounds of real time, at a cap of 60 frames a second, for the
/// window host as it is (resting), the same host drawing every frame (as before it rested), and a
/// bare Raylib loop replaying the recorded calls of the home menu's frames at the same cap in the
/// same window: in turn, round after round. Run under xvfb-run.
/// Options: --seconds N (30 per round), --rounds N (3), --level N (1).
/// </summary>
internal static class IdleBench
{
    internal static void Register() =>
        Program.Add("idle", "window: the home menu left alone, cores busy: resting host, host drawing every frame, bare replay at 60 fps (xvfb-run)", Run, "  --seconds N  seconds per round (30)\n  --rounds N   measured rounds of the three (3)\n  --level N    the level behind the home menu (1)");

    public static int Run(string[] args)
    {
        int seconds = Stats.Option(args, "--seconds", 30);
        int rounds = Stats.Option(args, "--rounds", 3);
        int level = Stats.Option(args, "--level", 1);
        Tumbleroll.Engine.Debug.MinimumLevel = LogLevel.Warning;
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        GameBoot.Prepare();
        var folder = Path.Combine(Path.GetTempPath(), "tumbleroll-bench-idle-" + Guid.NewGuid().ToString("N"));
        try
        {
            var player = Path.Combine(folder, "player");
            Directory.CreateDirectory(player);
            File.WriteAllText(Path.Combine(player, "prefs.json"), $$"""{ "{{TutorialMenu.KEY_TUTORIAL_SHOWN}}": 1, "{{TutorialMenu.KEY_DASH_TUTORIAL_SHOWN}}": 1 }""");
            using var host = new WindowHost(
                new RuntimeOptions { DataRoot = GameBoot.FindDataRoot(), PlayerDataFolder = player, Seed = 1, Language = "en", HasWindow = true },
                new WindowSettings { Width = 1280, Height = 720, TargetFrameRate = 60 });
            Console.WriteLine($"idle: the home menu of level {level} left alone, 1280x720, capped at 60 frames a second, {seconds} s rounds; {Stats.Machine()}");
            Console.WriteLine("  leaves out: the splash and the home menu's first second (warm-up, not measured); what the X server itself spends");
            SharedData.selectedLevel = level;
            host.LoadScene(GameBoot.FirstScene);
            while (host.Runtime.Scenes.ActiveScene.Name != RideGameManager.gameScene) host.Step();
            for (int f = 0; f < 60; f++) host.Step();

            // The home menu's own frames, for the bare loop to replay.
            var recording = RideRecording.Of(host);
            for (int f = 0; f < 60; f++) host.Step();
            host.DrawThrough = null;
            recording.EndFrame();
            using var bare = new BareReplay(recording);

            var (rest, full, replay) = (new List<double>(), new List<double>(), new List<double>());
            var (restRatio, fullRatio) = (new List<double>(), new List<double>());
            long drawn = 0, frames = 0;
            // A short round of each first, not counted.
            for (int round = -1; round < rounds; round++)
            {
                double s = round < 0 ? 2 : seconds;
                host.Rests = true;
                long d0 = host.FramesDrawn, f0 = host.Frame;
                double a = Cores(s, () => host.Step());
                if (round >= 0) { drawn += host.FramesDrawn - d0; frames += host.Frame - f0; }
                host.Rests = false;
                double b = Cores(s, () => host.Step());
                host.Rests = true;
                int i = 0;
                double c = Cores(s, () => bare.Frame(i++ % recording.FrameCount));
                if (round < 0) continue;
                rest.Add(a);
                full.Add(b);
                replay.Add(c);
                restRatio.Add(a / c);
                fullRatio.Add(b / c);
            }
            Console.WriteLine($"  host resting: {Stats.Spread(rest)} cores; {drawn} of {frames} frames drawn");
            Console.WriteLine($"  host drawing every frame (reference, as before): {Stats.Spread(full)} cores");
            Console.WriteLine($"  bare replay at 60 fps (reference): {Stats.Spread(replay)} cores");
            Console.WriteLine($"  resting / bare: {Stats.Spread(restRatio)}; every frame / bare: {Stats.Spread(fullRatio)} (medians of each round's ratio)");
            return 0;
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message + " (run under xvfb-run)");
            return 1;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Runs frames for that many seconds of real time; the process's processor time over it, in cores.</summary>
    private static double Cores(double seconds, Action frame)
    {
        using var self = Process.GetCurrentProcess();
        var cpu0 = self.TotalProcessorTime;
        long t0 = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(t0).TotalSeconds < seconds) frame();
        self.Refresh();
        return (self.TotalProcessorTime - cpu0).TotalSeconds / Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }
}
