/*
 * Measures what the roll preview adds to a frame by riding the same levels twice per pair on one
 * shared HeadlessHost, with the setting on and then off. Ride wraps each host step in clock and
 * allocation readings, keeps only the frames that pass its filters, and returns their averages as
 * a Round. Run compares the two Rounds of a pair, and stops with exit code 1 if they didn't ride
 * alike, since their costs could then not be set against each other. Pairs after the warm-up feed
 * the lists behind the printed medians and the entries given to Figures.
 */
using System.Diagnostics;
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Bench;

/// <summary>
/// The roll preview's cost: the autopilot rides the shipped levels headless with the preview on
/// (A) and off (B), in turns A B A B in one process; the rides are the same (the preview only
/// reads the real world), and the frames in which the world turned are timed. Per pair, the
/// ratio of A's game work per turning frame to B's; the preview's own cost per frame (one more
/// prediction from the same state, timed alone after each A frame); bytes per turning frame.
/// </summary>
internal static class PreviewBench
{
    internal static void Register() => Program.Add("preview", "the roll preview: the autopilot's rides with it on against the same rides with it off, A B A B, game work and bytes per frame while the world turns, and the preview's own time per frame",
        Run, "  --rounds N   pairs of rounds (8)\n  --levels N   the first N levels a round (5)\n  --warmup N   pairs ridden first and not counted (2)");

    /// <summary>
    /// MsPerFrame and BytesPerFrame are averages over the counted turning frames, and Frames is how
    /// many there were. PreviewMs holds one time per extra prediction, Builds one entry per frame
    /// in which the preview's physics appeared.
    /// </summary>
    private sealed record Round(double MsPerFrame, double BytesPerFrame, int Frames, Vector2 BallAtEnd, List<double> PreviewMs, List<(double Ms, long Bytes)> Builds);

    private static int Run(string[] args)
    {
        int rounds = Stats.Option(args, "--rounds", 8);
        // Clamped to levels that exist: 0 becomes 1, and anything above SharedData.maxLevel
        // becomes that level.
        int levels = Math.Clamp(Stats.Option(args, "--levels", 5), 1, SharedData.maxLevel);
        int warmup = Stats.Option(args, "--warmup", 2);
        Tumbleroll.Engine.Debug.MinimumLevel = LogLevel.Warning;
        GameBoot.Prepare();
        string folder = Path.Combine(Path.GetTempPath(), "tumbleroll-bench-preview-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost(new RuntimeOptions { DataRoot = GameBoot.FindDataRoot(), PlayerDataFolder = folder, Seed = 1, Language = "en" });
            host.Runtime.Preferences.SetInt(TutorialMenu.KEY_TUTORIAL_SHOWN, 1);
            host.Runtime.Preferences.SetInt(TutorialMenu.KEY_DASH_TUTORIAL_SHOWN, 1);
            Console.WriteLine($"preview: the autopilot on levels 1-{levels} of World1, headless, preview on (A) against off (B), A B A B; {Stats.Machine()}");
            var ratios = new List<double>();
            var (onMs, offMs, ownMs, extraBytes) = (new List<double>(), new List<double>(), new List<double>(), new List<double>());
            var own = new List<double>();
            var builds = new List<(double Ms, long Bytes)>();
            // With the defaults, 2 + 8 gives ten pairs; pairs 0 and 1 are ridden and compared like
            // the rest, but leave no figures.
            for (int pair = 0; pair < warmup + rounds; pair++)
            {
                var a = Ride(host, levels, previewOn: true);
                var b = Ride(host, levels, previewOn: false);
                // Exact comparison on purpose: the rides must be identical, so even a last-digit
                // difference in the ball's position ends the run. BallAtEnd comes from the last
                // counted frame of the whole round.
                if (a.Frames != b.Frames || a.BallAtEnd != b.BallAtEnd)
                {
                    Console.Error.WriteLine($"preview: the rides with and without the preview differ ({a.Frames} against {b.Frames} turning frames, ball at {a.BallAtEnd} against {b.BallAtEnd})");
                    return 1;
                }
                if (pair < warmup) continue;
                // The ratio is taken within a pair, whose rides are neighbours in time, so slow
                // drift of the machine touches both sides. A at 0.330 ms and B at 0.300 ms give
                // 1.100.
                ratios.Add(a.MsPerFrame / b.MsPerFrame);
                onMs.Add(a.MsPerFrame);
                offMs.Add(b.MsPerFrame);
                extraBytes.Add(a.BytesPerFrame - b.BytesPerFrame);
                // Two views of the same samples: ownMs gets one median per pair for the spread,
                // while own pools every frame for the 99th percentile and the worst case.
                ownMs.Add(Stats.Median(a.PreviewMs));
                own.AddRange(a.PreviewMs);
                builds.AddRange(a.Builds);
                Console.WriteLine($"  pair {pair - warmup + 1}: {a.Frames} turning frames; A {a.MsPerFrame:F3} ms, B {b.MsPerFrame:F3} ms a frame, ratio {a.MsPerFrame / b.MsPerFrame:F3}; " +
                    $"bytes a frame A {a.BytesPerFrame:F1}, B {b.BytesPerFrame:F1}; the preview alone {Stats.Median(a.PreviewMs):F3} ms (99th percentile {Stats.Percentile(a.PreviewMs, 0.99):F3})");
            }
            Console.WriteLine($"game work per turning frame, preview on / off: {Stats.Spread(ratios, "F3")}");
            Console.WriteLine($"  on {Stats.Spread(onMs, "F3")} ms, off {Stats.Spread(offMs, "F3")} ms");
            Console.WriteLine($"the preview alone, median a frame: {Stats.Spread(ownMs, "F3")} ms; over every frame: 99th percentile {Stats.Percentile(own, 0.99):F3} ms, worst {(own.Count > 0 ? own.Max() : double.NaN):F3} ms");
            Console.WriteLine($"bytes a turning frame added by the preview: {Stats.Spread(extraBytes, "F1")}");
            // Min and Max throw on an empty list, so this part is printed only when a build was
            // seen.
            if (builds.Count > 0)
            {
                var buildMs = builds.Select(b => b.Ms).ToList();
                Console.WriteLine($"the countdown frame that makes the copy (once a ride): median {Stats.Median(buildMs):F3} ms (range {buildMs.Min():F3}–{buildMs.Max():F3}, {buildMs.Count} rides), " +
                    $"{Stats.Median(builds.Select(b => (double)b.Bytes).ToList()) / 1024:F0} KB (median)");
            }
            Console.WriteLine("  leaves out: drawing the dots (twelve circles a frame, window only)");
            Figures.Add("preview: game work per turning frame, preview on", Stats.Median(onMs), "ms", "the same rides, preview off", Stats.Median(offMs));
            Figures.Add("preview: the preview alone per frame", Stats.Median(ownMs), "ms", "budget", 1.0);
            Figures.Add("preview: bytes per turning frame, preview on", Stats.Median(extraBytes) + 0.0, "B", "the same rides, preview off", 0.0);
            return 0;
        }
        finally
        {
            // Deleting a folder that was never created throws DirectoryNotFoundException, an
            // IOException, so this also covers a run that failed early.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    // One round: the levels ridden by the autopilot, timing each frame whose world angle changed.
    private static Round Ride(HeadlessHost host, int levels, bool previewOn)
    {
        var runtime = host.Runtime;
        GameSettings.For(runtime).setRotationPreview(previewOn);
        double ms = 0;
        long bytes = 0;
        int frames = 0;
        var previewMs = new List<double>();
        var again = new Vector2[60];
        Vector2 ballAt = default;
        RideGameManager? ride = null;
        // NaN differs from every number, so the first frame of the round counts as turned.
        float lastAngle = float.NaN;
        RotationPreview? preview = null;
        var builds = new List<(double Ms, long Bytes)>();
        for (int level = 1; level <= levels; level++)
        {
            Autoplay.Ride(runtime, () =>
            {
                // Both lookups are cached and renewed only once the object is missing or
                // destroyed, and they run before the readings start, so searching isn't charged to
                // the frame.
                if (ride == null || ride.IsDestroyed) ride = runtime.FindObjectOfType<RideGameManager>();
                preview = preview is { IsDestroyed: false } ? preview : runtime.FindObjectOfType<RotationPreview>();
                // Read before the step, so that physics going from null to set marks the very
                // frame that built the copy.
                bool built = preview?.physics != null;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                double took = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // Counts this thread's allocations only. The time was taken first, so this call
                // isn't in it.
                long made = GC.GetAllocatedBytesForCurrentThread() - b0;
                // The countdown's frame that made the copy (the ball is held there, nothing is stepped yet).
                if (!built && preview is { IsDestroyed: false, physics: not null }) builds.Add((took, made));
                // The autopilot turns the world between frames: a turning frame ends at another angle than the last.
                float angle = ride?.getRotation() ?? 0f;
                bool turned = angle != lastAngle;
                // Updated before the filters below, so a skipped frame still serves as the
                // baseline for the next one.
                lastAngle = angle;
                // Leaves out frames without a live ride, after its end, with an unchanged angle or
                // with no game time passing; the next check drops those where the ball is still
                // kinematic.
                if (ride == null || ride.IsDestroyed || ride.endGame || !turned || runtime.Time.DeltaTime <= 0f) return;
                var ball = runtime.FindObjectOfType<Character>();
                if (ball?.rigidBody is not { isKinematic: false } body) return;
                ms += took;
                bytes += made;
                frames++;
                ballAt = body.position;
                // The extra prediction runs after took and made are captured, and the next frame
                // takes new readings, so its cost never enters the averages. It needs a preview on
                // the ball with its physics built and a non-empty path.
                if (ball.GetComponent<RotationPreview>() is { physics: { } physics } shown && shown.path.Length > 0)
                {
                    long p0 = Stopwatch.GetTimestamp();
                    physics.Predict(body, shown, again);
                    previewMs.Add(Stopwatch.GetElapsedTime(p0).TotalMilliseconds);
                }
            }, level);
        }
        // Math.Max keeps a round without counted frames from dividing by zero; its averages are
        // then 0.
        return new Round(ms / Math.Max(1, frames), bytes / (double)Math.Max(1, frames), frames, ballAt, previewMs, builds);
    }
}
