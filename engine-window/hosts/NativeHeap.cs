using System.Runtime.InteropServices;

namespace Tumbleroll.Engine;

/// <summary>
/// The C library's allocator, told to keep handing blocks of 128 KiB and more to the system as
/// their own mappings, as it does when a process starts. By default it raises that threshold to
/// the size of each large block freed, so once a font's atlas or a decoded picture (megabytes) was
/// freed, the next ones of that size came from the heap and stayed in it after they were freed:
/// a window's start kept about 11 MiB more than it used. glibc only; elsewhere nothing changes.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int StartingThreshold = 128 * 1024;

    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { mallopt(MmapThreshold, StartingThreshold); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);
}
