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
        var problem = HoldDisplay(out var held);
        ReleaseDisplay(held);
        return problem;
    }

    /// <summary>
    /// <see cref="DisplayProblem"/>, keeping the connection it tried open until
    /// <see cref="ReleaseDisplay"/>. An X server that loses its last client resets itself, and
    /// refuses connections while it does: closing the trial connection right before the window
    /// library opens its own would, on a display with no other client (Xvfb), now and then
    /// refuse the window, which Raylib does not survive. The held connection bridges that gap.
    /// </summary>
    internal static string? HoldDisplay(out IntPtr held)
    {
        held = IntPtr.Zero;
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display)) return "no display (DISPLAY is not set)";
            // A server in the middle of its reset refuses for a moment: the display is asked
            // again for up to a second before it counts as unreachable.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while ((held = XOpenDisplay(IntPtr.Zero)) == IntPtr.Zero && waited.ElapsedMilliseconds < 1000) Thread.Sleep(20);
            return held != IntPtr.Zero ? null : $"the display {display} cannot be reached";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library is not installed";
        }
    }

    internal static void ReleaseDisplay(IntPtr held)
    {
        if (held != IntPtr.Zero) XCloseDisplay(held);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
