namespace Tumbleroll.Engine;

/// <summary>
/// How the game wants its window shown: full screen or not, and the frame cap. The window host
/// applies a change at its next frame; the headless host has nothing to show and ignores them.
/// </summary>
public sealed class DisplaySettings
{
    /// <summary>Full screen rather than a window.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>The monitor's own refresh rate as the frame cap (the default).</summary>
    public const int MonitorRate = -1;

    /// <summary>
    /// Frames a second the host aims for: <see cref="MonitorRate"/> for the monitor's refresh rate,
    /// 0 for none (as fast as the display allows), else that many.
    /// </summary>
    public int FrameCap { get; set; } = MonitorRate;

    /// <summary>
    /// The interface's text size, 1 to 1.5 times its own: every label grows by it as far as its
    /// box lets it, and never below its own size.
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 1f, MaxTextScale) : 1f;
    }

    public const float MaxTextScale = 1.5f;

    /// <summary>The interface's strong-contrast look, or null for its own.</summary>
    public UIContrast? Contrast { get; set; }

    private float _textScale = 1f;
}
