using static Raylib_cs.Raylib;

namespace Tumbleroll.Engine;

public sealed partial class WindowHost
{
    private bool? _appliedFullscreen;
    private int? _appliedFrameCap;

    // The game changes its display settings at any time (the settings panel); the window follows
    // at the start of the next frame, and only when something changed.
    private void ApplyDisplaySettings()
    {
        var display = Runtime.Display;
        if (_appliedFrameCap != display.FrameCap)
        {
            _appliedFrameCap = display.FrameCap;
            ApplyFrameRate(display.FrameCap);
        }
        if (_appliedFullscreen != display.Fullscreen)
        {
            _appliedFullscreen = display.Fullscreen;
            if (IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode) != display.Fullscreen) ToggleBorderlessWindowed();
        }
    }
}
