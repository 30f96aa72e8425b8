using System.Diagnostics;

namespace Tumbleroll.Bench;

/// <summary>
/// Start-up: from process start to the first frame drawn (and saved, unless --unsaved), then the
/// exit, and the process's peak memory, for the game (its splash, "--frames 1 --screenshot") and
/// for a bare Raylib-cs program that opens the same window and draws one frame, each a fresh
/// process, in turn, several rounds after one of each not counted. Give both as published the
/// same way (--game and --bare: the published executables) to compare a published game with a
/// true bare program; by default the game and the bare program built beside this one both run
/// through dotnet.
/// </summary>
internal static class StartupBench
{
    internal static void Register()
    {
        Program.Add("startup", "process start to the first drawn frame: the game against a bare Raylib-cs program (xvfb-run)", Run, "  --rounds N   rounds of the two (10)\n  --game FILE  the game to start: a published executable (default: the game built beside this program, by dotnet)\n  --bare FILE  the bare program to start: a published executable (default: bench/BareWindow built beside this program, by dotnet)\n  --unsaved    neither saves its frame as a PNG\n  --before FILE  an earlier build of the game, timed in the same rounds");
    }

    public static int Run(string[] args)
    {
        int rounds = Stats.Option(args, "--rounds", 10);
        int at = Array.IndexOf(args, "--game");
        string? game = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
        var folder = Path.Combine(Path.GetTempPath(), "tumbleroll-bench-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var gameStart = game == null
                ? DotnetStart(Path.Combine(AppContext.BaseDirectory, "Tumbleroll.dll"))
                : game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? DotnetStart(game) : new ProcessStartInfo(game);
            bool unsaved = args.Contains("--unsaved");
            string[] shot = unsaved ? [] : ["--screenshot", Path.Combine(folder, "game.png")];
            foreach (var a in (string[])["--frames", "1", .. shot, "--data-dir", Path.Combine(folder, "player")])
                gameStart.ArgumentList.Add(a);
            int b = Array.IndexOf(args, "--bare");
            string? bareFile = b >= 0 && b + 1 < args.Length ? Path.GetFullPath(args[b + 1]) : null;
            // By default the bare program built beside this one, run by dotnet like the game.
            bareFile ??= Path.Combine(AppContext.BaseDirectory, "BareWindow.dll");
            var bareStart = bareFile.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? DotnetStart(bareFile) : new ProcessStartInfo(bareFile);
            if (!unsaved) bareStart.ArgumentList.Add(Path.Combine(folder, "bare.png"));
            Console.WriteLine($"startup: process start to exit after one drawn{(unsaved ? "" : " and saved")} 1280x720 frame; game: {Describe(gameStart)}; bare: {Describe(bareStart)}; {Stats.Machine()}");

            // Once each unmeasured: the files are in the cache as they are for a player's second start.
            Time(gameStart);
            Time(bareStart);
            int bf = Array.IndexOf(args, "--before");
            ProcessStartInfo? beforeStart = null;
            if (bf >= 0 && bf + 1 < args.Length)
            {
                var file = Path.GetFullPath(args[bf + 1]);
                beforeStart = file.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? DotnetStart(file) : new ProcessStartInfo(file);
                foreach (var a in gameStart.ArgumentList.Skip(gameStart.FileName == beforeStart.FileName ? 1 : 0)) beforeStart.ArgumentList.Add(a);
                Console.WriteLine($"  and an earlier build of the game in the same rounds: {Describe(beforeStart)}");
                Time(beforeStart);
            }
            Console.WriteLine("  leaves out: nothing of the processes' lives (start, first frame, exit); the game's player folder is kept from round to round, as a returning player's");
            var (beforeMs, beforeMiB, beforeRatios, beforeMemRatios) = (new List<double>(), new List<double>(), new List<double>(), new List<double>());
            var (gameMs, bareMs, ratios) = (new List<double>(), new List<double>(), new List<double>());
            var (gameMiB, bareMiB, memRatios) = (new List<double>(), new List<double>(), new List<double>());
            for (int i = 0; i < rounds; i++)
            {
                var (g, gm) = Time(gameStart);
                var (r, rm) = Time(bareStart);
                gameMs.Add(g);
                bareMs.Add(r);
                ratios.Add(g / r);
                gameMiB.Add(gm);
                bareMiB.Add(rm);
                memRatios.Add(gm / rm);
                if (beforeStart == null) continue;
                var (e, em) = Time(beforeStart);
                beforeMs.Add(e);
                beforeMiB.Add(em);
                beforeRatios.Add(e / r);
                beforeMemRatios.Add(em / rm);
            }
            Console.WriteLine($"game: {Stats.Spread(gameMs, "F0")} ms, peak memory {Stats.Spread(gameMiB, "F0")} MiB");
            Console.WriteLine($"bare (reference): {Stats.Spread(bareMs, "F0")} ms, peak memory {Stats.Spread(bareMiB, "F0")} MiB");
            Console.WriteLine($"game / bare: start {Stats.Spread(ratios)}, peak memory {Stats.Spread(memRatios)} (medians of each round's ratio); {_failures} run(s) crashed and were started again");
            if (beforeStart != null)
                Console.WriteLine($"earlier build: {Stats.Spread(beforeMs, "F0")} ms, peak memory {Stats.Spread(beforeMiB, "F0")} MiB; / bare: start {Stats.Spread(beforeRatios)}, peak memory {Stats.Spread(beforeMemRatios)}");
            string how = unsaved ? "unsaved frame" : "saved frame";
            Figures.Add($"startup: start to exit, {how}", Stats.Median(gameMs), "ms", "bare Raylib-cs program", Stats.Median(bareMs));
            Figures.Add($"startup: peak memory, {how}", Stats.Median(gameMiB), "MiB", "bare Raylib-cs program", Stats.Median(bareMiB));
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static ProcessStartInfo DotnetStart(string dll)
    {
        var psi = new ProcessStartInfo(Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet" ? Environment.ProcessPath! : "dotnet");
        psi.ArgumentList.Add(dll);
        return psi;
    }

    private static string Describe(ProcessStartInfo psi) =>
        Path.GetFileName(psi.FileName) + (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet" ? " " + Path.GetFileName(psi.ArgumentList[0]) : "");

    /// <summary>Runs that failed and were started again (a start under Xvfb now and then crashes on its way out).</summary>
    private static int _failures;

    private static (double Ms, double PeakMiB) Time(ProcessStartInfo psi)
    {
        for (int attempt = 0; ; attempt++)
        {
            var run = TimeOnce(psi, out int exit);
            if (exit == 0) return run;
            _failures++;
            if (attempt == 2) throw new InvalidOperationException($"{Describe(psi)} exited with {exit} three times");
        }
    }

    // GNU time reports the peak resident memory of what it ran (its maximum resident set), exactly;
    // it starts both programs alike, so its own few milliseconds fall on both sides.
    private const string GnuTime = "/usr/bin/time";

    private static (double Ms, double PeakMiB) TimeOnce(ProcessStartInfo psi, out int exit)
    {
        var report = Path.GetTempFileName();
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        var run = new ProcessStartInfo(GnuTime) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["-f", "%M", "-o", report, psi.FileName, .. psi.ArgumentList]) run.ArgumentList.Add(a);
        try
        {
            long t0 = Stopwatch.GetTimestamp();
            using var p = Process.Start(File.Exists(GnuTime) ? run : psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            output.Wait();
            errors.Wait();
            exit = p.ExitCode;
            var kib = File.ReadAllLines(report).Select(l => l.Trim()).LastOrDefault(l => l.Length > 0 && l.All(char.IsAsciiDigit));
            return (ms, kib == null ? double.NaN : double.Parse(kib, System.Globalization.CultureInfo.InvariantCulture) / 1024);
        }
        finally
        {
            File.Delete(report);
        }
    }
}
