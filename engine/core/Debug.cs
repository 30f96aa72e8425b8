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

    /// <summary>Lines below this level are dropped (benchmarks and tools quiet the log).</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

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
            if (ToStandardError) ToConsole($"[{tag}] {message}");
            if (_file != null) ToFile(tag, message);
            foreach (var l in Listeners) l(level, message);
        }
    }

    private static void ToFile(string tag, string message)
    {
        var stamp = Clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var prefix = $"{stamp} [{tag}] ";
        // Every line of a long message (a stack trace) carries the time and level too.
        var text = prefix + message.ReplaceLineEndings("\n" + prefix) + "\n";
        try
        {
            _file!.Write(text);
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

    // Standard error itself may be closed or full; then the line goes nowhere.
    private static void ToConsole(string line)
    {
        try { Console.Error.WriteLine(line); }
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
