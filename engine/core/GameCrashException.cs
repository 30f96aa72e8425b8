using System.Reflection;

namespace Tumbleroll.Engine;

/// <summary>
/// A failure the game cannot play on from. The runtime logs any other failing component, call or
/// routine and goes on with the frame; this one it lets through, so it ends the host's frame loop
/// and the game can leave a crash report.
/// </summary>
public class GameCrashException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>True when the frame may go on after <paramref name="e"/> has been logged.</summary>
    public static bool CanGoOn(Exception e) =>
        (e is TargetInvocationException { InnerException: { } inner } ? inner : e) is not GameCrashException;
}
