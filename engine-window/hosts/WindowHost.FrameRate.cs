using static Raylib_cs.Raylib;

namespace Tumbleroll.Engine;

public sealed partial class WindowHost
{
    /// <summary>What is used when the monitor's refresh rate cannot be read.</summary>
    public const int FallbackFrameRate = 60;

    /// <summary>The frame cap in force: frames a second, 0 when uncapped.</summary>
    public int TargetFrameRate { get; private set; }

    /// <summary>
    /// The frame cap for a wanted one: that many frames a second (0 for none), or, for
    /// <see cref="DisplaySettings.MonitorRate"/> or any other negative value, the monitor's
    /// refresh rate (60 when it reads as nothing).
    /// </summary>
    internal static int ChooseFrameRate(int wanted, int monitorHz)
    {
        if (wanted >= 0) return wanted;
        return monitorHz > 0 ? monitorHz : FallbackFrameRate;
    }

    private void ApplyFrameRate(int wanted)
    {
        TargetFrameRate = ChooseFrameRate(wanted, GetMonitorRefreshRate(GetCurrentMonitor()));
        // Without a cap the loop spins as fast as it can and keeps several cores busy; vertical
        // sync alone does not hold it back everywhere (a virtual display ignores it).
        SetTargetFPS(TargetFrameRate);
        Debug.Log(TargetFrameRate == 0 ? "Frame rate: uncapped." : $"Frame rate: at most {TargetFrameRate} frames a second.");
    }
}
