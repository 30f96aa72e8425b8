using System.ComponentModel;
using System.Diagnostics;

namespace Tumbleroll.Engine;

/// <summary>Opens an address with whatever the system opens addresses with.</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Hands the address over and returns at once; <paramref name="failed"/> gets the reason
    /// when it cannot be opened, possibly later and on another thread.
    /// </summary>
    void Open(string url, Action<string> failed);
}

/// <summary>
/// The desktop's opener: xdg-open on Linux, open on macOS, the shell on Windows. The address
/// goes as one argument, never through a command line, so nothing in it is run.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    /// <summary>The program that opens addresses on this system ("" on Windows, where the shell does).</summary>
    public string Program { get; init; } = OperatingSystem.IsWindows() ? "" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public void Open(string url, Action<string> failed)
    {
        var start = Program == ""
            ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(Program) { UseShellExecute = false, ArgumentList = { url } };
        try
        {
            var process = Process.Start(start);
            if (process == null)
            {
                failed("no program took the address");
                return;
            }
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                if (process.ExitCode != 0) failed($"{Program} ended with code {process.ExitCode}");
                process.Dispose();
            };
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            failed(e.Message);
        }
    }
}
