using System.Runtime.InteropServices;

namespace Tumbleroll.Engine;

public sealed partial class WindowHost
{
    /// <summary>
    /// Why no window can open here, or null when one can. Raylib does not survive a failed start
    /// of its window system (it goes on to use a graphics context that does not exist), so the
    /// display is tried first: on Linux that is a connection to the X server its windows need.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                    ? "no display (DISPLAY is not set)"
                    : $"the display {Environment.GetEnvironmentVariable("DISPLAY")} cannot be reached";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library is not installed";
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
