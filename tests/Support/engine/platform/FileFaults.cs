using System.Diagnostics;

namespace Tumbleroll.Tests.Engine.Platform;

// What stands in a file's place in the tests of the game's file handling: a pipe, a device, a folder.
public sealed partial class RegularFileTests
{
    /// <summary>Puts a pipe, a device or a folder at the path.</summary>
    internal static void PutFault(string path, string fault)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        switch (fault)
        {
            case "pipe":
                using (var mkfifo = Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
            case "endless device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            default:
                throw new ArgumentException(fault);
        }
    }
}
