using System.Text;

namespace Tumbleroll.Engine;

/// <summary>
/// The log on disk, appended to and rotated at a size limit: the current file moves to ".1",
/// ".1" to ".2", and the oldest goes. Writes go straight to the file, unbuffered, so a crash
/// loses no line and a full disk shows at the line that did not fit.
/// </summary>
internal sealed class LogFile : IDisposable
{
    public const long DefaultLimit = 1024 * 1024;
    public const int KeptFiles = 2;

    // Replaces what cannot be encoded instead of throwing: a log line must never fail on its text.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private FileStream _stream;
    private long _size;

    private LogFile(string path, long limit, FileStream stream)
    {
        FilePath = path;
        Limit = limit;
        _stream = stream;
        _size = stream.CanSeek ? stream.Length : 0;
    }

    public string FilePath { get; }
    public long Limit { get; }

    /// <summary>Opens (or creates) the file for appending; throws what the file system throws.</summary>
    public static LogFile Open(string path, long limit = DefaultLimit)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new LogFile(path, limit, OpenStream(path));
    }

    /// <summary>Appends one piece of text, rotating first when it would take the file past its limit.</summary>
    // Reused for every line (writes come under the log's lock), so logging from a frame allocates nothing.
    private byte[] _bytes = new byte[512];

    public void Write(ReadOnlySpan<char> text)
    {
        int most = Utf8.GetMaxByteCount(text.Length);
        if (most > _bytes.Length) _bytes = new byte[Math.Max(most, _bytes.Length * 2)];
        int count = Utf8.GetBytes(text, _bytes);
        if (_size > 0 && _size + count > Limit && IsRegularFile()) Rotate();
        _stream.Write(_bytes, 0, count);
        _size += count;
    }

    private bool IsRegularFile() => _stream.CanSeek && File.Exists(FilePath);

    private void Rotate()
    {
        _stream.Dispose();
        try
        {
            for (int i = KeptFiles; i >= 1; i--)
            {
                var from = i == 1 ? FilePath : $"{FilePath}.{i - 1}";
                if (File.Exists(from)) File.Move(from, $"{FilePath}.{i}", overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old lines cannot be moved: keep appending to the same file rather than losing
            // the new ones, and try again after another limit's worth.
            _stream = OpenStream(FilePath);
            _size = 0;
            return;
        }
        _stream = OpenStream(FilePath);
        _size = 0;
    }

    // A pipe or a device at the log's place is refused rather than waited on or written into.
    private static FileStream OpenStream(string path) => RegularFile.OpenWrite(path, append: true, privateToUser: true);

    public void Dispose()
    {
        try { _stream.Dispose(); }
        catch (IOException) { }
    }
}
