namespace Tumbleroll.Bench;

/// <summary>Benchmarks, one mode per subsystem: dotnet run -c Release --project bench/Tumbleroll.Bench -- MODE</summary>
public static class Program
{
    private static readonly Dictionary<string, Mode> Modes = new();

    private sealed record Mode(string What, string Options, Func<string[], int> Run);

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" || !Modes.TryGetValue(args[0], out var mode))
        {
            // Asked for, the list is the answer; after a wrong mode it is the error's explanation.
            bool asked = args is [] or ["-h" or "--help"];
            var to = asked ? Console.Out : Console.Error;
            if (!asked) to.WriteLine($"Tumbleroll.Bench: no mode '{args[0]}'.");
            to.WriteLine("usage: Tumbleroll.Bench MODE [options]   (MODE --help: what it measures and its options)");
            foreach (var (name, m) in Modes.OrderBy(m => m.Key)) to.WriteLine($"  {name,-11} {m.What}");
            return asked ? 0 : 2;
        }
        if (args.Skip(1).Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine($"{args[0]}: {mode.What}");
            Console.WriteLine(mode.Options.Length > 0 ? "options:\n" + mode.Options : "no options");
            return 0;
        }
        Children.Mode = args[0];
        return mode.Run(args[1..]);
    }

    /// <summary>
    /// Each benchmark file adds its mode here, with what it measures and its options, one a line
    /// ("  --name N   what it does (default)"), for MODE --help.
    /// </summary>
    internal static void Add(string name, string what, Func<string[], int> run, string options = "") => Modes[name] = new Mode(what, options, run);

    static Program()
    {
        foreach (var t in typeof(Program).Assembly.GetTypes())
            if (t.GetMethod("Register", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public) is { } m && t != typeof(Program) && m.GetParameters().Length == 0)
                m.Invoke(null, null);
    }
}
