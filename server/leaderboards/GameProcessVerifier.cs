/*
 * Turns a replay into a RunVerdict by writing it to a child game process and reading one JSON line
 * back. VerifyAsync takes a slot, then an idle Worker or a new one from Start, and Parse reads the
 * answer; a worker that answered goes back to the idle bag for a later call. The semaphore bounds
 * the rides going on at once, so the bag needs no limit of its own. Verdicts made with Unavailable
 * carry Retry and send the run back to the queue, while a ride that is too slow gives a final
 * refusal.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.Options;

namespace Tumbleroll.Server;

/// <summary>
/// Rides replays again in game processes of their own ("replay verify-worker"), kept running
/// between runs so each costs only its ride: one replay a line in, one verdict a line out. A game
/// process shares nothing with the service, so a hostile replay can at worst make its own
/// process slow, which is then ended.
/// </summary>
public sealed class GameProcessVerifier : IRunVerifier, IDisposable
{
    private readonly LeaderboardSettings _settings;
    private readonly ILogger<GameProcessVerifier> _log;
    private readonly ConcurrentBag<Worker> _idle = new();
    private readonly SemaphoreSlim _slots;
    private readonly string? _program;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tumbleroll-verifier-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set before the idle bag is drained, so a ride still going on then ends its worker rather
    /// than putting it back.
    /// </summary>
    private bool _disposed;

    public GameProcessVerifier(IOptions<LeaderboardSettings> settings, ILogger<GameProcessVerifier> log)
    {
        _settings = settings.Value;
        _log = log;
        _slots = new SemaphoreSlim(Math.Max(1, _settings.Workers));
        // Looked up once, here: a game put in place later is not seen by this instance.
        _program = FindProgram(_settings.Verifier);
        if (_program == null) _log.LogWarning("No game to ride replays again (Leaderboards:Verifier): submitted runs wait unverified");
        else _log.LogInformation("Replays are ridden again by {Program}, {Workers} at a time", _program, Math.Max(1, _settings.Workers));
    }

    /// <summary>The game program named, or found beside the service; null when there is none.</summary>
    public static string? FindProgram(string? named)
    {
        // A named program that does not exist gives null; there is no falling back to the one
        // beside the service, so a wrong setting shows up as the warning above.
        if (!string.IsNullOrWhiteSpace(named)) return File.Exists(named) ? Path.GetFullPath(named) : null;
        foreach (var name in new[] { OperatingSystem.IsWindows() ? "Tumbleroll.exe" : "Tumbleroll", "Tumbleroll.dll" })
        {
            var path = Path.Combine(AppContext.BaseDirectory, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public async Task<RunVerdict> VerifyAsync(byte[] replay, CancellationToken cancel)
    {
        if (_program == null) return RunVerdict.Unavailable("no game is configured to ride replays again");
        // Waited for outside the try: a wait that is cancelled took no slot, so the finally must
        // not release one.
        await _slots.WaitAsync(cancel);
        Worker? worker = null;
        try
        {
            // An idle worker may have stopped since its last ride, so it is checked before it is
            // asked.
            if (!_idle.TryTake(out worker) || worker.Exited) worker = Start();
            // Base64 holds no line breaks here, which keeps the whole replay on the one line the
            // game reads.
            var answer = await worker.Ask(Convert.ToBase64String(replay), TimeSpan.FromSeconds(Math.Max(1, _settings.VerifySeconds)), cancel);
            if (answer == null)
            {
                // Read before Kill, which disposes the process. A game still running was too slow
                // and the run is refused for good; one that has exited says nothing about the
                // replay, so the run is tried again.
                bool slow = !worker.Exited;
                worker.Kill();
                worker = null;
                return slow
                    ? new RunVerdict(false, 0, 0, false, 0, null, $"the replay took longer than {_settings.VerifySeconds:0} s to ride again")
                    : RunVerdict.Unavailable("the game riding replays stopped");
            }
            return Parse(answer);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // The worker is still null when Start itself failed. Clearing it afterwards keeps the
            // finally from pooling or killing it a second time.
            worker?.Kill();
            worker = null;
            return RunVerdict.Unavailable("the game riding replays could not be asked: " + e.Message);
        }
        finally
        {
            if (worker != null && !_disposed) _idle.Add(worker);
            else worker?.Kill();
            _slots.Release();
        }
    }

    /// <summary>
    /// Each field but gameVersion must be there with the right kind of value; broken JSON, a
    /// missing field or a wrong kind becomes a retry, not a refusal of the player's run.
    /// </summary>
    private static RunVerdict Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            return new RunVerdict(r.GetProperty("played").GetBoolean(), r.GetProperty("world").GetInt32(), r.GetProperty("level").GetInt32(),
                r.GetProperty("won").GetBoolean(), r.GetProperty("hundredths").GetInt32(),
                r.TryGetProperty("gameVersion", out var v) ? v.GetString() : null, r.GetProperty("message").GetString() ?? "");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return RunVerdict.Unavailable("the game's verdict could not be read");
        }
    }

    private Worker Start()
    {
        // A .dll needs the dotnet host: the one running this service if it is one, else the dotnet
        // found on the path. The .dll goes in as the first argument, so the game's own arguments
        // must be appended after it.
        var psi = _program!.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? new ProcessStartInfo(Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet") { ArgumentList = { _program } }
            : new ProcessStartInfo(_program);
        // Each worker gets a data folder of its own, so games running side by side do not share
        // files there.
        var data = Path.Combine(_folder, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        foreach (var a in new[] { "replay", "verify-worker", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.RedirectStandardInput = psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        // The game's own log goes to its standard error: read and dropped, so it never blocks.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return new Worker(p);
    }

    /// <summary>
    /// Workers are ended before their folders are deleted, since a running game may hold files
    /// open. If no worker ever started the folder does not exist, and that IOException is swallowed
    /// too.
    /// </summary>
    public void Dispose()
    {
        _disposed = true;
        while (_idle.TryTake(out var w)) w.Kill();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Out of the idle bag a worker belongs to one VerifyAsync call, which matters because answers
    /// are matched to requests only by their order on the pipe.
    /// </summary>
    private sealed class Worker(Process process)
    {
        public bool Exited => process.HasExited;

        /// <summary>The game's answer line, or null when none came in time (or the game stopped).</summary>
        public async Task<string?> Ask(string request, TimeSpan within, CancellationToken cancel)
        {
            await process.StandardInput.WriteLineAsync(request);
            await process.StandardInput.FlushAsync(cancel);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(within);
            try
            {
                // Gives null at the end of the stream, which is how a game that stopped is noticed
                // without waiting for the timeout.
                return await process.StandardOutput.ReadLineAsync(timeout.Token);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                return null;
            }
        }

        public void Kill()
        {
            try
            {
                // The game can exit between the check and the kill; the InvalidOperationException
                // this may raise is ignored, as the aim is already met.
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }
}
