using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumbleroll.Bench;

/// <summary>
/// Start-up: from process start to the first frame drawn and saved, then the exit, for the game
/// (its splash, "--frames 1 --screenshot") and for a bare Raylib-cs program that opens the same
/// window and draws one frame, each a fresh process, alternating, several rounds.
/// Options: --rounds N (10), --game FILE (the game to start: a published executable, or by
/// default the game built beside this program, run by dotnet like the bare program), --unsaved
/// (neither reads back and saves its frame as a PNG, about 100 ms of each run that is not part of
/// starting: what is left is the start, the first frame and the exit).
/// </summary>
internal static class StartupBench
{
    internal static void Register()
    {
        Program.Add("startup", "process start to the first drawn frame: the game against a bare Raylib-cs program (xvfb-run)", Run, "  --rounds N   rounds of the two (10)\n  --game FILE  the game to start: a published executable (default: the game built beside this program, by dotnet)\n  --bare FILE  the bare program to start: a published executable (default: this program's bare-window mode)\n  --unsaved    neither saves its frame as a PNG");
        Program.Add("bare-window", "(used by startup) opens a 1280x720 window, draws one frame, saves it to the FILE given, exits", BareWindow);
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
            var bareStart = Children.Self(unsaved ? ["bare-window"] : ["bare-window", Path.Combine(folder, "bare.png")]);
            Console.WriteLine($"startup: process start to exit after one drawn{(unsaved ? "" : " and saved")} 1280x720 frame; game: {Describe(gameStart)}; bare: {Describe(bareStart)}; {Stats.Machine()}");

            // Once each unmeasured: the files are in the cache as they are for a player's second start.
            Time(gameStart);
            Time(bareStart);
            var (gameMs, bareMs, ratios) = (new List<double>(), new List<double>(), new List<double>());
            for (int i = 0; i < rounds; i++)
            {
                gameMs.Add(Time(gameStart));
                bareMs.Add(Time(bareStart));
                ratios.Add(gameMs[^1] / bareMs[^1]);
            }
            Console.WriteLine($"game: {Stats.Spread(gameMs, "F0")} ms");
            Console.WriteLine($"bare: {Stats.Spread(bareMs, "F0")} ms");
            Console.WriteLine($"game / bare: {Stats.Spread(ratios)} (median of the ratios of each round); {_failures} run(s) crashed and were started again");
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

    private static double Time(ProcessStartInfo psi)
    {
        for (int attempt = 0; ; attempt++)
        {
            double ms = TimeOnce(psi, out int exit);
            if (exit == 0) return ms;
            _failures++;
            if (attempt == 2) throw new InvalidOperationException($"{Describe(psi)} exited with {exit} three times");
        }
    }

    private static double TimeOnce(ProcessStartInfo psi, out int exit)
    {
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        exit = p.ExitCode;
        return ms;
    }

    /// <summary>The bare program: a window, one frame with a text, saved when a file is given, closed.</summary>
    private static int BareWindow(string[] args)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(1280, 720, "bare");
        BeginDrawing();
        ClearBackground(Color.SkyBlue);
        DrawText("Tumbleroll", 500, 340, 40, Color.White);
        EndDrawing();
        if (args.Length > 0)
        {
            var image = LoadImageFromScreen();
            ExportImage(image, args[0]);
            UnloadImage(image);
        }
        CloseWindow();
        return 0;
    }
}
