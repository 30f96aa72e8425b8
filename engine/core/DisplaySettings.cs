namespace Tumbleroll.Engine;

/// <summary>
/// How the game wants its window shown: full screen or not, and the frame cap. The window host
/// applies a change at its next frame; the headless host has nothing to show and ignores them.
/// </summary>
public sealed class DisplaySettings
{
    /// <summary>Full screen rather than a window.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Frames a second the host aims for; 0 or less leaves the rate free (to the display's vertical sync).</summary>
    public int FrameCap { get; set; }
}
