using System.Diagnostics;

namespace Tumbleroll.Tests.Engine.Hosts;

// The game started from the command line, as every layer's tests use it; the screenshot tests
// themselves live with the window tests.
public sealed partial class WindowScreenshotTests
{
    /// <summary>
    /// Runs the built game in its own process: a window per process is what Raylib copes with.
    /// Now and then Xvfb refuses a window while the display is up; a later start works. On a busy
    /// machine it may refuse twice in a row, so a refused start is tried again, after a pause.
    /// </summary>
    internal static (int Code, string Log) RunGame(params string[] args) => RunGame(null, args);

    /// <summary>The same, telling <paramref name="started"/> each game process's id as it starts
    /// (to find its window among the others on the display).</summary>
    internal static (int Code, string Log) RunGame(Action<int>? started, params string[] args)
    {
        using var display = OpensWindow(args) ? DisplayTurn.Take() : null;
        var run = RunGameOnce(started, args);
        for (int attempt = 1; attempt < 4 && DisplayRefused(run.Log); attempt++)
        {
            Thread.Sleep(250 * attempt);
            run = RunGameOnce(started, args);
        }
        return run;
    }

    /// <summary>Whether the game these arguments start opens a window (no --headless; a command such as autoplay only with --window).</summary>
    private static bool OpensWindow(string[] args) =>
        !args.Contains("--headless") && (args.Length == 0 || args[0].StartsWith('-') || args.Contains("--window"));

    internal static bool DisplayRefused(string log) => log.Contains("Failed to open display", StringComparison.Ordinal);

    private static (int Code, string Log) RunGameOnce(Action<int>? started, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(GameBoot).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        started?.Invoke(p.Id);
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "the game did not end within a minute\n" + err.Result);
        }
        return (p.ExitCode, output.Result + err.Result);
    }
}

/// <summary>
/// One game window at a time on the display, across the test projects that run side by side:
/// a window that is not the focused one rests (draws a few times a second) and takes no
/// keys, so two at once would spoil each other's test. A lock file for the display, held for
/// as long as the game runs.
/// </summary>
internal static class DisplayTurn
{
    public static IDisposable? Take()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return null;
        var name = new string(display.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
        var path = Path.Combine(Path.GetTempPath(), $"tumbleroll-tests-display{name}.lock");
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < TimeSpan.FromMinutes(5))
            {
                Thread.Sleep(50);
            }
        }
    }
}
