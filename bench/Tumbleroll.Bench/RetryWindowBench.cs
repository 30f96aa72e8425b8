using System.Diagnostics;
using Tumbleroll.Engine;

namespace Tumbleroll.Bench;

/// <summary>
/// The time a retry takes in the window, on the shipped level 1: from the retry (what the R key
/// and the Retry buttons call) to the end of the first drawn frame that shows the new countdown.
/// Run under xvfb-run. Options: --retries N (default 20, after two warm-ups), --screenshot FILE
/// (the last retry's first countdown frame).
/// </summary>
internal static class RetryWindowBench
{
    internal static void Register() => Program.Add("retry", "window: time from a retry to the first drawn frame of the new countdown (run under xvfb-run)", Run, "  --retries N  measured retries, after two warm-ups (20)\n  --screenshot FILE   the last retry's first countdown frame");

    public static int Run(string[] args)
    {
        int i = Array.IndexOf(args, "--retries");
        int retries = i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) ? n : 20;
        int s = Array.IndexOf(args, "--screenshot");
        string? screenshot = s >= 0 && s + 1 < args.Length ? args[s + 1] : null;
        Tumbleroll.Engine.Debug.MinimumLevel = LogLevel.Warning;
        GameBoot.Prepare();
        var player = Path.Combine(Path.GetTempPath(), "tumbleroll-bench-retry-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Uncapped and without vertical sync: what is timed is the retry's own work and drawing,
            // not the wait for the next of 60 frames a second.
            using var host = new WindowHost(new RuntimeOptions { DataRoot = GameBoot.FindDataRoot(), PlayerDataFolder = player, Seed = 1, Language = "en" },
                new WindowSettings { VSync = false, TargetFrameRate = 0 });
            SharedData.selectedLevel = 1;
            host.LoadScene(RideGameManager.gameScene);
            for (int f = 0; f < 10; f++) host.Step();
            host.Runtime.FindObjectOfType<RideGameManager>()!.clickOnPlayButton();
            for (int f = 0; f < 10; f++) host.Step();

            var millis = new List<double>();
            for (int r = 0; r < retries + 2; r++)
            {
                var old = host.Runtime.FindObjectOfType<RideGameManager>()!;
                long t0 = Stopwatch.GetTimestamp();
                old.restartLevel();
                RideGameManager? ride;
                do host.Step();
                while ((ride = host.Runtime.FindObjectOfType<RideGameManager>()) == old || ride?.countdownUI is not { ActiveSelf: true });
                // The frame that applied the load drew the old scene; the countdown is on screen after the next one.
                host.Step(r == retries + 1 ? screenshot : null);
                if (r >= 2) millis.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                for (int f = 0; f < 5; f++) host.Step();
            }
            millis.Sort();
            Console.WriteLine($"retry to the countdown's first drawn frame: mean {millis.Average():F1} ms, p50 {millis[millis.Count / 2]:F1} ms, max {millis[^1]:F1} ms over {millis.Count}");
            return 0;
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            try { Directory.Delete(player, recursive: true); } catch (IOException) { }
        }
    }
}
