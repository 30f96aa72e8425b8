using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        return CommandLine.Run(args);
    }
}
