using System.Diagnostics;
using Debug = Tumbleroll.Engine.Debug;
using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Whether the autopilot wins a level, and in what time, found in a process of its own: the
/// game's class-wide state (the shared values, the ride's statics) belongs to the runtime the
/// player is editing in, so a second ride in the same process would trample it. The child is
/// the game itself, "levels prove FILE", which prints "progress F" lines while it rides and one
/// "won SECONDS" or "unproven: REASON" at the end.
/// </summary>
public sealed class LevelProof : IDisposable
{
    public enum Status { Running, Won, Unproven, Cancelled }

    private readonly Process _process;
    private readonly string _folder;
    private volatile float _progress;
    private volatile Status _status = Status.Running;
    private float _time;
    private string _reason = "";
    private volatile string? _lastError;

    private LevelProof(Process process, string folder)
    {
        _process = process;
        _folder = folder;
    }

    /// <summary>How far the ride is, 0 to 1 (its race time against the level's limit).</summary>
    public float Progress => _progress;

    public Status State => _status;

    /// <summary>The autopilot's winning time, once <see cref="State"/> is <see cref="Status.Won"/>.</summary>
    public float Time => _time;

    /// <summary>Why the level is unproven, once it is.</summary>
    public string Reason => _reason;

    /// <summary>The three star times proposed from the winning time.</summary>
    public float[]? Proposed => _status == Status.Won ? StarProposal.FromAutopilot(_time) : null;

    /// <summary>Starts proving a level's text with the shipped data of <paramref name="dataRoot"/>.</summary>
    public static LevelProof Start(string levelText, string dataRoot)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tumbleroll-prove-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "level.json");
        File.WriteAllText(file, levelText);
        var psi = GameProgram();
        foreach (var a in new[] { "levels", "prove", file, "--data-dir", Path.Combine(folder, "player"), "--data-root", dataRoot }) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var process = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start to prove the level");
        var proof = new LevelProof(process, folder);
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) proof._lastError = e.Data; };
        process.OutputDataReceived += (_, e) => proof.Read(e.Data);
        process.Exited += (_, _) => proof.Ended();
        process.EnableRaisingEvents = true;
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return proof;
    }

    /// <summary>The game's own program: its executable, or its assembly run by dotnet.</summary>
    public static ProcessStartInfo GameProgram()
    {
        var self = Environment.ProcessPath;
        // The game's own executable by its whole name: a test program is called "Tumbleroll.Tests".
        if (self != null && Path.GetFileName(self) is "Tumbleroll" or "Tumbleroll.exe") return new ProcessStartInfo(self);
        var psi = new ProcessStartInfo(self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet");
        psi.ArgumentList.Add(typeof(LevelProof).Assembly.Location);
        return psi;
    }

    private void Read(string? line)
    {
        if (line == null) return;
        if (line.StartsWith("progress ", StringComparison.Ordinal) && float.TryParse(line.AsSpan(9), NumberStyles.Float, CultureInfo.InvariantCulture, out var p))
            _progress = Math.Clamp(p, 0f, 1f);
        else if (line.StartsWith("won ", StringComparison.Ordinal) && float.TryParse(line.AsSpan(4), NumberStyles.Float, CultureInfo.InvariantCulture, out var t))
        {
            _time = t;
            _progress = 1f;
            _status = Status.Won;
        }
        else if (line.StartsWith("unproven: ", StringComparison.Ordinal))
        {
            _reason = line[10..];
            _status = Status.Unproven;
        }
    }

    private void Ended()
    {
        // Standard output is read to its end before the outcome is taken.
        try { _process.WaitForExit(); } catch (InvalidOperationException) { }
        if (_status == Status.Running)
        {
            int code = _process.HasExited ? _process.ExitCode : -1;
            _reason = $"the autopilot stopped without an outcome (exit code {code}{(_lastError is { } error ? ": " + error : "")})";
            _status = Status.Unproven;
        }
        TryDelete();
    }

    /// <summary>Stops the ride; the level stays as it was (neither proven nor unproven).</summary>
    public void Cancel()
    {
        if (_status != Status.Running) return;
        _status = Status.Cancelled;
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Cancel();
        _process.Dispose();
    }

    private void TryDelete()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>"levels prove FILE": the autopilot rides the level headless, in a player folder of its own.</summary>
    public static int RunCommand(CommandLine cl, string file, TextWriter output, TextWriter errors)
    {
        GameBoot.Prepare();
        if (LevelFile.ReadNamed(file, errors) is not { } text) return 1;
        var assets = new AssetStore(cl.DataRootFolder);
        var problems = LevelChecker.CheckText(text, name => LevelFile.BossProblem(assets, name));
        if (problems.Count > 0)
        {
            output.WriteLine("unproven: the level checker refuses it: " + problems[0]);
            return 1;
        }
        var folder = cl.ChosenDataDir ?? Path.Combine(Path.GetTempPath(), "tumbleroll-prove-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var logLevel = Debug.MinimumLevel;
        Debug.MinimumLevel = LogLevel.Warning;
        try
        {
            var host = new HeadlessHost(AutoplayCommand.Options(cl.DataRootFolder, folder, 1, inWindow: false));
            // The run's own value: set once its runtime exists (a new runtime starts without one).
            SharedData.customLevel = new CustomRide(Path.GetFileNameWithoutExtension(file), text, null, FromEditor: true);
            var limit = MathF.Max(JsonRecord.FromJson<LevelManager.LevelSerializer>(text).time1Star, 1f);
            int frames = 0;
            var result = Autoplay.Ride(host.Runtime, () =>
            {
                host.Step();
                if (++frames % 30 == 0 && host.Runtime.FindObjectOfType<Timer>() is { } timer)
                    output.WriteLine(string.Format(CultureInfo.InvariantCulture, "progress {0:F3}", Math.Min(timer.getTime() / limit, 0.99f)));
            }, 1);
            if (result.Won)
            {
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "won {0:F2}", result.Time));
                var times = StarProposal.FromAutopilot(MathF.Round(result.Time * 100f) / 100f);
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "proposed star times: time3Star {0}, time2Star {1}, time1Star {2}", times[0], times[1], times[2]));
            }
            else output.WriteLine("unproven: the autopilot did not win (" + result.Outcome + ")");
            return result.Won ? 0 : 1;
        }
        finally
        {
            Debug.MinimumLevel = logLevel;
            if (cl.ChosenDataDir == null)
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
