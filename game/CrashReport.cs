using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Keeps the latest lines of the debug log and, when the game dies of an exception, writes them
/// with the version, the operating system and the exception to crash-&lt;UTC time&gt;.txt in the
/// player folder. It writes nothing else: the saved game stays as it was last saved.
/// <see cref="Notice"/> is what the player is told.
/// </summary>
public sealed class CrashReport : IDisposable
{
    public const int LogLines = 200;

    private readonly Queue<(DateTimeOffset At, LogLevel Level, string Message)> _recent = new();
    private readonly IDisposable _listening;

    public CrashReport() => _listening = Debug.Listen(Keep);

    /// <summary>One line about this build and machine; the first line a run writes to its log.</summary>
    public static string StartLine =>
        $"Tumbleroll {DeviceInfo.BuildVersion} on {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})";

    /// <summary>What the player is told: that the game stopped, that the save is safe, where the report is.</summary>
    public static string Notice(string? reportPath, Exception? cause = null)
    {
        var where = reportPath != null ? $"A report was written to {reportPath}" : "The crash report could not be written.";
        // A broken install is not the game's fault to hide: the player is told which file and how to mend it.
        return cause is BrokenDataException broken
            ? $"Tumbleroll cannot run: a file it was installed with is missing or damaged. {broken.Message.TrimEnd('.')}. Reinstalling the game mends it; your saved game is safe. {where}"
            : $"Tumbleroll stopped because of an error. Your saved game is safe. {where}";
    }

    // The report carries the log's lines: the player's own, readable by nobody else.
    private static readonly FileStreamOptions ReportFileOptions = OperatingSystem.IsWindows()
        ? new() { Mode = FileMode.CreateNew, Access = FileAccess.Write }
        : new() { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite };

    /// <summary>The last <see cref="LogLines"/> lines logged, oldest first.</summary>
    public IReadOnlyList<string> RecentLines()
    {
        var lines = new List<string>();
        lock (_recent)
            foreach (var (at, level, message) in _recent)
            {
                // As the log file writes them: every line with its UTC time and level.
                var prefix = $"{at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)} [{Tag(level)}] ";
                foreach (var line in message.ReplaceLineEndings("\n").Split('\n')) lines.Add(prefix + line);
            }
        return lines.Count > LogLines ? lines[^LogLines..] : lines;
    }

    /// <summary>Writes the report for <paramref name="e"/> into <paramref name="folder"/> and returns its path.</summary>
    public string Write(string folder, Exception e, TimeProvider clock)
    {
        var now = clock.GetUtcNow();
        var stamp = now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var text = Text(now, e);
        Directory.CreateDirectory(folder);
        for (int n = 1; ; n++)
        {
            var path = Path.Combine(folder, n == 1 ? $"crash-{stamp}.txt" : $"crash-{stamp}-{n}.txt");
            try
            {
                // A second crash within the same second gets its own file.
                using var file = new FileStream(path, ReportFileOptions);
                file.Write(Encoding.UTF8.GetBytes(text));
                return path;
            }
            catch (IOException) when (File.Exists(path) && n < 100)
            {
            }
        }
    }

    private string Text(DateTimeOffset now, Exception e)
    {
        var sb = new StringBuilder();
        sb.Append("Tumbleroll crash report\n");
        sb.Append($"Version: {DeviceInfo.BuildVersion}\n");
        sb.Append($"Time (UTC): {now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}\n");
        sb.Append($"Operating system: {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}, {RuntimeInformation.OSArchitecture})\n");
        sb.Append($".NET: {Environment.Version}\n");
        var lines = RecentLines();
        sb.Append($"\nLast {lines.Count} log lines:\n");
        foreach (var line in lines) sb.Append(line).Append('\n');
        sb.Append("\nException:\n").Append(e).Append('\n');
        return sb.ToString();
    }

    private void Keep(LogLevel level, string message)
    {
        lock (_recent)
        {
            // Each message is at least one line, so this many messages always cover the lines kept.
            if (_recent.Count == LogLines) _recent.Dequeue();
            _recent.Enqueue((Debug.Clock.GetUtcNow(), level, message));
        }
    }

    private static string Tag(LogLevel level) => level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };

    public void Dispose() => _listening.Dispose();
}
