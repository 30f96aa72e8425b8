using System.Globalization;

namespace Tumbleroll.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The debug log: every line to standard error and to the log file, when one is open, where it
/// carries its UTC time and level. Logging never stops the game: a log file that cannot be
/// opened or written is given up with one warning on standard error, and a message that cannot
/// be encoded is written with replacement characters.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static LogFile? _file;
    private static readonly List<Action<LogLevel, string>> Listeners = new();

    // Set for the flow that sets it and what it starts (a command quiets its own work, not that
    // of a game running beside it in the same process); Info where nothing set it.
    private static readonly AsyncLocal<LogLevel?> s_minimumLevel = new();

    /// <summary>Lines below this level are dropped (benchmarks and tools quiet the log), on the flow that set it.</summary>
    public static LogLevel MinimumLevel
    {
        get => s_minimumLevel.Value ?? LogLevel.Info;
        set => s_minimumLevel.Value = value;
    }

    /// <summary>Whether lines go to standard error.</summary>
    public static bool ToStandardError { get; set; } = true;

    public static string? LogFilePath { get; private set; }

    /// <summary>The clock of the log file's timestamps (tests set their own).</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);
    public static void LogError(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Sends every following line to a file too (appended), which moves aside to ".1" and ".2"
    /// each time it would pass <paramref name="limit"/> bytes.
    /// </summary>
    public static void OpenLogFile(string path, long limit = LogFile.DefaultLimit)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                _file = LogFile.Open(path, limit);
                LogFilePath = path;
            }
            catch (Exception e) when (IsFileProblem(e))
            {
                ToConsole($"[warning] The log file {path} cannot be opened ({e.Message}): logging to the console only.");
            }
        }
    }

    public static void CloseLogFile()
    {
        lock (Gate) CloseFile();
    }

    private static void CloseFile()
    {
        _file?.Dispose();
        _file = null;
        LogFilePath = null;
    }

    /// <summary>Also hands every line to a listener until the returned handle is disposed (tests).</summary>
    public static IDisposable Listen(Action<LogLevel, string> listener)
    {
        lock (Gate) Listeners.Add(listener);
        return new Unlisten(listener);
    }

    private static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        string tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        message = WithoutLoneSurrogates(message);
        lock (Gate)
        {
            if (ToStandardError) ToConsole(tag, message);
            if (_file != null) ToFile(tag, message);
            foreach (var l in Listeners) l(level, message);
        }
    }

    // The line is put together in a buffer kept for the purpose (under the lock), so a line
    // logged from a frame allocates nothing.
    private static char[] _line = new char[256];
    private static int _lineLength;

    private static void Append(ReadOnlySpan<char> text)
    {
        if (_lineLength + text.Length > _line.Length) Array.Resize(ref _line, Math.Max(_line.Length * 2, _lineLength + text.Length));
        text.CopyTo(_line.AsSpan(_lineLength));
        _lineLength += text.Length;
    }

    private static void ToFile(string tag, string message)
    {
        Span<char> stamp = stackalloc char[32];
        Clock.GetUtcNow().UtcDateTime.TryFormat(stamp, out int stampLength, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        _lineLength = 0;
        // Every line of a long message (a stack trace) carries the time and level too.
        var rest = message.AsSpan();
        while (true)
        {
            Append(stamp[..stampLength]);
            Append(" [");
            Append(tag);
            Append("] ");
            int end = rest.IndexOfAny(LineEnds);
            if (end < 0)
            {
                Append(rest);
                Append("\n");
                break;
            }
            Append(rest[..end]);
            Append("\n");
            rest = rest[(rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n' ? end + 2 : end + 1)..];
        }
        try
        {
            _file!.Write(_line.AsSpan(0, _lineLength));
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            var path = LogFilePath;
            CloseFile();
            ToConsole($"[warning] The log file {path} cannot be written ({e.Message}): logging to the console only.");
        }
    }

    private static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException;

    // What string.ReplaceLineEndings takes for the end of a line.
    private static readonly System.Buffers.SearchValues<char> LineEnds = System.Buffers.SearchValues.Create("\r\n\f\u0085\u2028\u2029");

    // Standard error itself may be closed or full; then the line goes nowhere.
    private static void ToConsole(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    private static void ToConsole(string tag, string message)
    {
        _lineLength = 0;
        Append("[");
        Append(tag);
        Append("] ");
        Append(message);
        try { Console.Error.WriteLine(_line.AsSpan(0, _lineLength)); }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>The text with every unpaired surrogate replaced by U+FFFD, which any encoder can write.</summary>
    internal static string WithoutLoneSurrogates(string text)
    {
        char[]? chars = null;
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            chars ??= text.ToCharArray();
            chars[i] = '\uFFFD';
        }
        return chars == null ? text : new string(chars);
    }

    private sealed class Unlisten(Action<LogLevel, string> listener) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate) Listeners.Remove(listener);
        }
    }
}
