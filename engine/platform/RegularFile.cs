using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tumbleroll.Engine;

/// <summary>The path names something other than a regular file: a folder, a pipe, a device.</summary>
public sealed class NotRegularFileException(string path) : IOException($"{path} is not a regular file (a folder, a pipe or a device)");

/// <summary>The file is far larger than anything the game writes there.</summary>
public sealed class FileTooLargeException(string path, long length, long limit, string holder = "it")
    : IOException($"{path} is {length} bytes long, more than the {limit} bytes {holder} may hold");

/// <summary>
/// Every file the game reads or writes goes through here, and only when it is a regular file: a
/// pipe or a device put in its place is refused before anything is read from or written to it,
/// so it can neither block the game nor feed it without end, and a file larger than its kind
/// may be is refused unread. Also flushes a folder after a rename, so a power loss cannot undo a
/// file the game reported as written.
/// </summary>
public static class RegularFile
{
    /// <summary>The whole file, at most <paramref name="maxBytes"/> long.</summary>
    /// <exception cref="IOException">Missing, not a regular file, too large or unreadable.</exception>
    /// <exception cref="UnauthorizedAccessException">The player may not read it.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes) => ReadAllBytes(path, maxBytes, "it");

    /// <summary>The whole file, at most as long as its kind may be.</summary>
    /// <exception cref="IOException">Missing, not a regular file, too large or unreadable.</exception>
    /// <exception cref="UnauthorizedAccessException">The player may not read it.</exception>
    public static byte[] ReadAllBytes(string path, FileKind kind) => ReadAllBytes(path, kind.MaxBytes, kind.Name);

    /// <summary>The whole file as text (UTF-8 unless a byte order mark says otherwise).</summary>
    /// <exception cref="IOException">Missing, not a regular file, too large or unreadable.</exception>
    /// <exception cref="UnauthorizedAccessException">The player may not read it.</exception>
    public static string ReadAllText(string path, FileKind kind)
    {
        using var reader = new StreamReader(new MemoryStream(ReadAllBytes(path, kind)), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The file's lines, as <see cref="ReadAllText"/> reads it, without their line ends.</summary>
    public static List<string> ReadAllLines(string path, FileKind kind)
    {
        var lines = new List<string>();
        using var reader = new StringReader(ReadAllText(path, kind));
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines;
    }

    /// <summary>
    /// The file opened for reading its first bytes (a header), once it is known to be a regular
    /// file no larger than its kind may be.
    /// </summary>
    /// <exception cref="IOException">Missing, not a regular file, too large or unreadable.</exception>
    /// <exception cref="UnauthorizedAccessException">The player may not read it.</exception>
    public static FileStream OpenRead(string path, FileKind kind)
    {
        var handle = OpenHandle(path, write: false, append: false, privateToUser: false);
        try
        {
            long size = RandomAccess.GetLength(handle);
            if (size > kind.MaxBytes) throw new FileTooLargeException(path, size, kind.MaxBytes, kind.Name);
            return new FileStream(handle, FileAccess.Read, bufferSize: 4096);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The file opened for writing, created when missing: emptied first, or written at its end
    /// when <paramref name="append"/>. Without buffering, so every write reaches the file at once.
    /// </summary>
    /// <param name="privateToUser">A file this creates is readable by its owner only (Unix permissions 600).</param>
    /// <exception cref="IOException">Not a regular file, or it cannot be created or written.</exception>
    /// <exception cref="UnauthorizedAccessException">The player may not write it.</exception>
    public static FileStream OpenWrite(string path, bool append = false, bool privateToUser = false)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path)) throw new NotRegularFileException(path);
            var options = new FileStreamOptions { Mode = append ? FileMode.Append : FileMode.Create, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete, BufferSize = 0 };
            if (privateToUser && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            return new FileStream(path, options);
        }
        var handle = OpenHandle(path, write: true, append, privateToUser);
        try
        {
            if (!append && RandomAccess.GetLength(handle) > 0 && Native.ftruncate(handle.DangerousGetHandle().ToInt32(), 0) != 0)
                throw Failed(path, Marshal.GetLastPInvokeError(), "emptied");
            var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
            if (append) stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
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
        int fd = Native.open(dir, Native.O_RDONLY | Native.O_DIRECTORY | Native.O_CLOEXEC, 0);
        if (fd < 0) return;
        Native.fsync(fd);
        Native.close(fd);
    }

    private static byte[] ReadAllBytes(string path, long maxBytes, string holder)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path)) throw new NotRegularFileException(path);
            long length = new FileInfo(path).Length;
            if (length > maxBytes) throw new FileTooLargeException(path, length, maxBytes, holder);
            return File.ReadAllBytes(path);
        }
        using var handle = OpenHandle(path, write: false, append: false, privateToUser: false);
        long size = RandomAccess.GetLength(handle);
        if (size > maxBytes) throw new FileTooLargeException(path, size, maxBytes, holder);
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

    // Opened without waiting for the other end (a pipe would otherwise block here, for reading
    // until a writer comes and for writing until a reader does), then asked what it is.
    private static SafeFileHandle OpenHandle(string path, bool write, bool append, bool privateToUser)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path)) throw new NotRegularFileException(path);
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        int flags = Native.O_NONBLOCK | Native.O_CLOEXEC | (write ? Native.O_WRONLY | Native.O_CREAT | (append ? Native.O_APPEND : 0) : Native.O_RDONLY);
        int fd = Native.open(path, flags, privateToUser ? 0x180 /* 0600 */ : 0x1B6 /* 0666, less the umask */);
        if (fd < 0) throw Failed(path, Marshal.GetLastPInvokeError(), write ? "written" : "read");
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!Native.IsRegular(fd))
        {
            handle.Dispose();
            throw new NotRegularFileException(path);
        }
        // A private file made before files were (or by another program) becomes so at its next write.
        if (write && privateToUser) Native.fchmod(fd, 0x180);
        return handle;
    }

    private static Exception Failed(string path, int errno, string verb) => errno switch
    {
        Native.ENOENT when verb == "read" => new FileNotFoundException($"{path} does not exist", path),
        Native.ENOENT => new DirectoryNotFoundException($"{path} cannot be {verb}: its folder does not exist"),
        Native.EACCES or Native.EPERM => new UnauthorizedAccessException($"{path} may not be {verb} (no permission)"),
        // A pipe with nobody at the other end, or a folder, where a file should be.
        Native.ENXIO or Native.EISDIR => new NotRegularFileException(path),
        _ => new IOException($"{path} cannot be {verb}: {Marshal.GetPInvokeErrorMessage(errno)}", errno),
    };

    private static class Native
    {
        public const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_DIRECTORY = 0x10000, O_CLOEXEC = 0x80000;
        public const int EPERM = 1, ENOENT = 2, ENXIO = 6, EACCES = 13, EISDIR = 21;
        private const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 1, S_IFMT = 0xF000, S_IFREG = 0x8000;
        // struct statx has the same layout on every Linux architecture; stx_mode is a u16 at byte 28.
        private const int StatxSize = 256, ModeOffset = 28;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int fchmod(int fd, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int ftruncate(int fd, long length);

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
