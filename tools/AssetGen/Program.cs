/*
 * Reads the command line, runs the generators once and reports the file count and elapsed time.
 * All arguments are parsed before any output is set up, so a bad one ends the run with exit code 2
 * and nothing generated. One Output object then links the steps: the generators receive it, and
 * the contact sheet and the final count are read from it afterwards.
 */
using System.Diagnostics;

namespace Tumbleroll.AssetGen;

/// <summary>
/// Draws every sprite and synthesizes every sound and piece of music of the game.
/// Usage: AssetGen [--seed N] [--out folder] [--only group,group] [--sheet file.png]
/// </summary>
public static class Program
{
    private const string Usage = "Usage: AssetGen [--seed N] [--out folder] [--only group,...] [--sheet file.png]";

    private static string Help => $"""
        AssetGen: draws every sprite and synthesizes every sound and piece of music of the game.
        {Usage}
          --seed N         the seed of every drawing and tune (default 1); the same seed gives the same files
          --out folder     where the files go, as the game's data folder lays them out (default: data)
          --only groups    only these groups, comma-separated: {string.Join(", ", Generator.Groups)}
          --sheet file     also write a contact sheet of every picture made, as a PNG
          -h, --help       this help
        """;

    public static int Main(string[] args)
    {
        // Matches only when help is the sole argument; "--seed 1 --help" reaches the default case
        // and returns 2.
        if (args is ["-h" or "--help"])
        {
            Console.WriteLine(Help);
            return 0;
        }
        int seed = 1;
        string outDir = "data";
        string[]? only = null;
        string? sheet = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A missing or non-integer value fails the guard, so "--seed x" is reported as
                // unknown argument '--seed'. The extra increment steps over the value.
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out var s):
                    seed = s;
                    i++;
                    break;
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                case "--sheet" when i + 1 < args.Length:
                    sheet = args[++i];
                    break;
                case "--only" when i + 1 < args.Length:
                    // Empty entries are dropped, so "a,,b" gives two groups; without the option
                    // the list stays null.
                    only = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries);
                    break;
                default:
                    Console.Error.WriteLine($"Unknown argument '{args[i]}'. {Usage}");
                    Console.Error.WriteLine("Groups: " + string.Join(", ", Generator.Groups));
                    return 2;
            }
        }
        // raylib is only our QOA encoder here; its per-file log lines would bury our own output.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var sw = Stopwatch.StartNew();
        var output = new Output(outDir);
        // Must come before the run, since the sheet is built from this afterwards.
        if (sheet != null) output.Kept = new();
        Generator.Run(output, seed, only);
        // The sheet path is used as given, not placed under the output folder.
        if (sheet != null) File.WriteAllBytes(sheet, Drawing.Png.Encode(ContactSheet.Build(output.Kept!)));
        Console.WriteLine($"Generated {output.Entries.Count()} files into '{outDir}' in {sw.Elapsed.TotalSeconds:0.0} s.");
        return 0;
    }
}
