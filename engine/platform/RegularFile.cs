using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tumbleroll.Engine;

/// <summary>The path names something other than a regular file: a folder, a pipe, a device.</summary>
public sealed class NotRegularFileException(string path) : IOException($"{path} is not a regular file (a folder, a pipe or a device)");

/// <summary>The file is far larger than anything the game writes there.</summary>
public sealed class FileTooLargeException(string path, long length, long limit) : IOException($"{path} is {length} bytes long, more than the {limit} bytes it may hold");

/// <summary>
/// Reads the player's own files (the save, the preferences) only when they are regular files:
/// a pipe or a device put in their place is refused before anything is read from it, so it can
/// neither block the game nor feed it without end. Also flushes a folder after a rename, so a
/// power loss cannot undo a file the game reported as written.
/// </summary>
public static class RegularFile
{
    /// <summary>The whole file, at most <paramref name="maxBytes"/> long.</summary>
    /// <exception cref="IOException">Missing, not a regular file, too large or unreadable.</exception>
    /// <exception cref="UnauthorizedAccessException">The player may not read it.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path)) throw new NotRegularFileException(path);
            long length = new FileInfo(path).Length;
            if (length > maxBytes) throw new FileTooLargeException(path, length, maxBytes);
            return File.ReadAllBytes(path);
        }
        // Opened without waiting for a writer (a pipe would otherwise block here), then asked what it is.
        int fd = Native.open(path, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_CLOEXEC);
        if (fd < 0) throw OpenFailed(path, Marshal.GetLastPInvokeError());
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!Native.IsRegular(fd)) throw new NotRegularFileException(path);
        long size = RandomAccess.GetLength(handle);
        if (size > maxBytes) throw new FileTooLargeException(path, size, maxBytes);
        var bytes = new byte[size];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
            if (n == 0) break;
            read += n;
        }
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>Why the path cannot be read as a regular file now, or null when it can (or is absent).</summary>
    public static string? WhyNotReadable(string path, long maxBytes)
    {
        if (!Path.Exists(path)) return null;
        try
        {
            ReadAllBytes(path, maxBytes);
            return null;
        }
        catch (FileTooLargeException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Flushes a folder's entries to disk where the system allows it; quietly does nothing elsewhere.</summary>
    public static void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = Native.open(dir, Native.O_RDONLY | Native.O_DIRECTORY | Native.O_CLOEXEC);
        if (fd < 0) return;
        Native.fsync(fd);
        Native.close(fd);
    }

    private static Exception OpenFailed(string path, int errno) => errno switch
    {
        Native.ENOENT => new FileNotFoundException($"{path} does not exist", path),
        Native.EACCES or Native.EPERM => new UnauthorizedAccessException($"{path} may not be read (no permission)"),
        _ => new IOException($"{path} cannot be opened (system error {errno})"),
    };

    private static class Native
    {
        public const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_DIRECTORY = 0x10000, O_CLOEXEC = 0x80000;
        public const int EPERM = 1, ENOENT = 2, EACCES = 13;
        private const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 1, S_IFMT = 0xF000, S_IFREG = 0x8000;
        // struct statx has the same layout on every Linux architecture; stx_mode is a u16 at byte 28.
        private const int StatxSize = 256, ModeOffset = 28;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        public static bool IsRegular(int fd)
        {
            var buffer = new byte[StatxSize];
            if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0) return false;
            return (BitConverter.ToUInt16(buffer, ModeOffset) & S_IFMT) == S_IFREG;
        }
    }
}
