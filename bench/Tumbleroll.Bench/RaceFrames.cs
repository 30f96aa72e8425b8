using System.Diagnostics;
using Tumbleroll.Engine;

namespace Tumbleroll.Bench;

/// <summary>
/// Times the frames of rides one by one: each frame's length and the bytes it allocated, kept
/// apart for frames of plain racing (the timer running, full speed, no outcome yet), which is
/// what a player sees most of a ride.
/// </summary>
internal sealed class RaceFrames(GameRuntime runtime)
{
    public readonly List<double> RaceMs = new();
    /// <summary>Bytes each racing frame allocated, beside <see cref="RaceMs"/>.</summary>
    public readonly List<long> RaceFrameBytes = new();
    public readonly List<double> AllMs = new();
    public long RaceBytes;
    private Timer? _timer;
    private RideGameManager? _ride;

    /// <summary>Runs <paramref name="step"/> as one frame and files it.</summary>
    public void Frame(Action step)
    {
        bool racing = Racing();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        step();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        AllMs.Add(ms);
        // Still racing at the frame's end: the frame that finishes is the win's, not the race's.
        if (racing && Racing())
        {
            RaceMs.Add(ms);
            RaceFrameBytes.Add(bytes);
            RaceBytes += bytes;
        }
    }

    public void Clear()
    {
        RaceMs.Clear();
        RaceFrameBytes.Clear();
        AllMs.Clear();
        RaceBytes = 0;
    }

    /// <summary>The slowest racing frames: how long each took and what it allocated.</summary>
    public string Worst(int count) => string.Join(", ", RaceMs.Select((ms, i) => (ms, i)).OrderByDescending(f => f.ms).Take(count)
        .Select(f => $"{f.ms:F1} ms/{RaceFrameBytes[f.i] / 1024.0:F1} KB"));

    private bool Racing()
    {
        if (_timer == null || _timer.IsDestroyed || _ride == null || _ride.IsDestroyed)
        {
            _timer = runtime.FindObjectOfType<Timer>();
            _ride = runtime.FindObjectOfType<RideGameManager>();
        }
        return _timer != null && _ride != null && !_timer.isPaused && !_ride.endGame && runtime.Time.TimeScale == 1f;
    }
}

/// <summary>Figures over rounds: median and spread, printed the same way by every benchmark.</summary>
internal static class Stats
{
    public static double Percentile(IReadOnlyCollection<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    public static double Median(IReadOnlyCollection<double> values) => Percentile(values, 0.5);

    /// <summary>"median (min–max, n rounds)".</summary>
    public static string Spread(IReadOnlyCollection<double> rounds, string format = "F2") =>
        $"{Median(rounds).ToString(format)} (range {rounds.Min().ToString(format)}–{rounds.Max().ToString(format)}, {rounds.Count} rounds)";

    public static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    /// <summary>What the figures were measured on.</summary>
    public static string Machine() =>
        $"{Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}" +
        $"{(System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled ? "" : ", no JIT")}, " +
        $"tiered compilation {(AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out bool tc) && !tc ? "off" : "on")}";
}
