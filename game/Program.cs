using System.Globalization;
using System.Runtime.InteropServices;
using Tumbleroll.Engine;

namespace Tumbleroll;

public static partial class Program
{
    public static int Main(string[] args)
    {
        // The Windows build has no console of its own: started from a terminal, it writes to that one.
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        return CommandLine.Run(args);
    }

    private const int AttachParentProcess = -1;

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
