using System.Runtime.CompilerServices;
using WindowHost = Tumbleroll.Engine.WindowHost;

namespace Tumbleroll.Tests.Engine.Hosts;

/// <summary>
/// Keeps one connection to the X server open for as long as the tests run. Xvfb resets itself
/// whenever its last client leaves and refuses connections while it does; without a client of
/// the tests' own, every game a window test starts is that last client when it exits, and the
/// next game's window, or a test's own display check, could land in the reset.
/// </summary>
internal static class HeldDisplay
{
    private static IntPtr _held;

#pragma warning disable CA2255 // The connection must be up before any test asks for the display.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Hold()
    {
        if (WindowHost.HoldDisplay(out var held) == null) _held = held;
    }
}
