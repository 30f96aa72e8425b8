namespace Tumbleroll.Bench;

/// <summary>Benchmarks by name: each mode measures one thing against its baseline in the same run.</summary>
public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> Modes = new()
    {
        ["window"] = WindowBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Modes.TryGetValue(args[0], out var mode))
        {
            Console.Error.WriteLine($"usage: Tumbleroll.Bench <{string.Join("|", Modes.Keys)}> [options]");
            return 2;
        }
        return mode(args[1..]);
    }
}
