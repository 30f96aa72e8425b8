namespace Tumbleroll.Bench;

/// <summary>Benchmarks, one mode per subsystem: dotnet run -c Release --project bench/Tumbleroll.Bench -- MODE</summary>
public static class Program
{
    private static readonly Dictionary<string, (string What, Func<string[], int> Run)> Modes = new();

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Modes.TryGetValue(args[0], out var mode))
        {
            // Asked for, the list is the answer; after a wrong mode it is the error's explanation.
            bool asked = args is [] or ["-h" or "--help"];
            var to = asked ? Console.Out : Console.Error;
            if (!asked) to.WriteLine($"Tumbleroll.Bench: no mode '{args[0]}'.");
            to.WriteLine("usage: Tumbleroll.Bench MODE [options]");
            foreach (var (name, (what, _)) in Modes.OrderBy(m => m.Key)) to.WriteLine($"  {name,-8} {what}");
            return asked ? 0 : 2;
        }
        Children.Mode = args[0];
        return mode.Run(args[1..]);
    }

    /// <summary>Each benchmark file adds its mode here.</summary>
    internal static void Add(string name, string what, Func<string[], int> run) => Modes[name] = (what, run);

    static Program()
    {
        foreach (var t in typeof(Program).Assembly.GetTypes())
            if (t.GetMethod("Register", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public) is { } m && t != typeof(Program) && m.GetParameters().Length == 0)
                m.Invoke(null, null);
    }
}
