using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tumbleroll;

/// <summary>
/// Tells the player the game stopped and where its report is: always on the console, and in a
/// message box of the desktop when the game had a window and the system offers one.
/// </summary>
public static partial class CrashNotice
{
    public const string Title = "Tumbleroll stopped";

    public static string Message(string? reportPath) => reportPath != null
        ? $"Tumbleroll stopped because of an error. Your saved game is safe.\nA report was written to:\n{reportPath}"
        : "Tumbleroll stopped because of an error. Your saved game is safe.\nThe crash report could not be written.";

    public static void Show(string message, bool desktop)
    {
        Console.Error.WriteLine(message);
        if (!desktop) return;
        try
        {
            if (OperatingSystem.IsWindows()) MessageBoxW(IntPtr.Zero, message, Title, 0x10 /* MB_ICONERROR */);
            else if (OperatingSystem.IsMacOS())
                // The text goes in as an argument of the script, never as part of its source.
                Ask("osascript", "-e", "on run argv", "-e", $"display alert \"{Title}\" message (item 1 of argv) as critical", "-e", "end run", message);
            else if (!Ask("zenity", "--error", "--no-markup", $"--title={Title}", $"--text={message}"))
                Ask("xmessage", "-center", message);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // No message box here: the console line above is what the player gets.
        }
    }

    // Runs a dialog program of the system (no shell) and waits for the player to close it.
    private static bool Ask(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start);
            if (p == null) return false;
            p.WaitForExit();
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}
