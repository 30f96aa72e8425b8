using static Raylib_cs.Raylib;

namespace Tumbleroll.Engine;

public sealed partial class WindowHost
{
    /// <summary>The preference that sets the frame cap (frames a second, 0 for none) when the host is not told one.</summary>
    public const string FrameRatePreference = "frameRate";

    /// <summary>What is used when the monitor's refresh rate cannot be read.</summary>
    public const int FallbackFrameRate = 60;

    /// <summary>The frame cap in force: frames a second, 0 when uncapped.</summary>
    public int TargetFrameRate { get; private set; }

    /// <summary>
    /// The frame cap: the host's setting when given, else the player's preference, else the
    /// monitor's refresh rate (60 when it reads as nothing). 0 means uncapped; a negative value
    /// is ignored.
    /// </summary>
    internal static int ChooseFrameRate(int? setting, int? preference, int monitorHz)
    {
        if (setting is >= 0) return setting.Value;
        if (preference is >= 0) return preference.Value;
        return monitorHz > 0 ? monitorHz : FallbackFrameRate;
    }

    private void ApplyFrameRate()
    {
        int? preference = null;
        if (Runtime.Preferences.HasKey(FrameRatePreference))
        {
            preference = Runtime.Preferences.GetInt(FrameRatePreference, -1);
            if (preference < 0) Debug.LogWarning($"The preference '{FrameRatePreference}' must be 0 (uncapped) or more frames a second; using the monitor's rate.");
        }
        TargetFrameRate = ChooseFrameRate(Settings.TargetFrameRate, preference, GetMonitorRefreshRate(GetCurrentMonitor()));
        // Without a cap the loop spins as fast as it can and keeps several cores busy; vertical
        // sync alone does not hold it back everywhere (a virtual display ignores it).
        SetTargetFPS(TargetFrameRate);
        Debug.Log(TargetFrameRate == 0 ? "Frame rate: uncapped." : $"Frame rate: at most {TargetFrameRate} frames a second.");
    }
}
