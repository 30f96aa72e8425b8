using System.Diagnostics;
using System.Globalization;

namespace Tumbleroll.Bench;

/// <summary>
/// The headline figures of each benchmark, each with its reference and their ratio: printed by the
/// benchmark as a tagged line, and gathered by the "all" mode into one table.
/// </summary>
internal static class Figures
{
    private const string Tag = "figure\t";

    /// <summary>Prints one figure: what it is, its value and unit, what it is set against and that value.</summary>
    public static void Add(string what, double value, string unit, string reference, double referenceValue) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Tag}{what}\t{value:G4}\t{unit}\t{reference}\t{referenceValue:G4}"));

    internal static void Register() =>
        Program.Add("all", "every benchmark in turn (short runs), then one table of every figure with its reference and the ratio", All,
            "  --only A,B   only these modes\n  --long       each mode with its own default length instead of a short run");

    // The modes and the options of a short run (minutes in all rather than hours); windows ones under xvfb-run.
    private static readonly (string Mode, string[] Short)[] Runs =
    [
        ("firstride", ["--rounds", "3"]),
        ("startup", ["--rounds", "6"]),
        ("idle", ["--seconds", "10", "--rounds", "2"]),
        ("ride", ["--rounds", "2", "--warmup", "4", "--retries", "10"]),
        ("retry", ["--retries", "10"]),
        ("window", ["--passes", "2", "--sizes", "1280x720"]),
        ("accounts", ["--rounds", "2"]),
        ("save", []),
        ("levels", ["--checks", "5"]),
        ("audio", []),
        ("analytics", []),
        ("report", ["--events", "200000", "--rounds", "3"]),
        ("frames", ["--frames", "3000", "--warmup", "500"]),
        ("ui", []),
        ("ball", ["3000"]),
        ("preview", ["--rounds", "4", "--levels", "3", "--warmup", "1"]),
    ];

    private static int All(string[] args)
    {
        bool full = args.Contains("--long");
        int at = Array.IndexOf(args, "--only");
        var only = at >= 0 && at + 1 < args.Length ? args[at + 1].Split(',').ToHashSet() : null;
        var rows = new List<string[]>();
        int failed = 0;
        foreach (var (mode, quick) in Runs)
        {
            if (only != null && !only.Contains(mode)) continue;
            Console.WriteLine($"== {mode} {string.Join(' ', full ? [] : quick)}");
            var psi = Children.Self(new[] { mode }.Concat(full ? [] : quick));
            psi.RedirectStandardOutput = true;
            using var p = Process.Start(psi)!;
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith(Tag, StringComparison.Ordinal)) rows.Add([mode, .. line[Tag.Length..].Split('\t')]);
                else Console.WriteLine(line);
            }
            p.WaitForExit();
            if (p.ExitCode != 0) { failed++; Console.WriteLine($"   ({mode} exited with {p.ExitCode})"); }
        }
        Console.WriteLine();
        Console.WriteLine($"| figure | value | reference | reference value | ratio |");
        Console.WriteLine($"|---|---|---|---|---|");
        foreach (var r in rows)
        {
            double v = double.Parse(r[2], CultureInfo.InvariantCulture), rv = double.Parse(r[5], CultureInfo.InvariantCulture);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {r[1]} | {v:G4} {r[3]} | {r[4]} | {rv:G4} {r[3]} | {(rv != 0 ? v / rv : double.NaN):F2} |"));
        }
        return failed == 0 ? 0 : 1;
    }
}
