namespace Tumbleroll.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The debug log: every line to standard error and to the log file, when one is open.</summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly List<Action<LogLevel, string>> Listeners = new();

    /// <summary>Lines below this level are dropped (benchmarks and tools quiet the log).</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines go to standard error.</summary>
    public static bool ToStandardError { get; set; } = true;

    public static string? LogFilePath { get; private set; }

    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);
    public static void LogError(string message) => Write(LogLevel.Error, message);

    /// <summary>Sends every following line to a file too (appended).</summary>
    public static void OpenLogFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            LogFilePath = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                LogFilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] cannot open the log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseLogFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            LogFilePath = null;
        }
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
        lock (Gate)
        {
            if (ToStandardError) Console.Error.WriteLine($"[{tag}] {message}");
            _file?.WriteLine($"[{tag}] {message}");
            foreach (var l in Listeners) l(level, message);
        }
    }

    private sealed class Unlisten(Action<LogLevel, string> listener) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate) Listeners.Remove(listener);
        }
    }
}
