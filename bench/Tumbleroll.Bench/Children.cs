using System.Diagnostics;

namespace Tumbleroll.Bench;

/// <summary>This benchmark program started again as a process of its own, for measures that need a fresh process.</summary>
internal static class Children
{
    /// <summary>The command line that starts this program with <paramref name="args"/>.</summary>
    public static ProcessStartInfo Self(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        // Under "dotnet run" the process is the dotnet host, which needs the program's file.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(Children).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs this mode once per value of <paramref name="option"/>, one after the other; fails if any fails.</summary>
    public static int RunEach(string[] args, string option, IEnumerable<string> values)
    {
        int status = 0;
        int at = Array.IndexOf(args, option);
        foreach (var value in values)
        {
            var childArgs = at >= 0 ? args.Take(at).Concat([option, value]).Concat(args.Skip(at + 2)) : args.Concat([option, value]);
            using var p = Process.Start(Self(new[] { Mode }.Concat(childArgs)))!;
            p.WaitForExit();
            status |= p.ExitCode;
        }
        return status;
    }

    /// <summary>The mode being run, set by the program before it runs one.</summary>
    public static string Mode = "";
}
