/*
 * Builds the web application from the command-line arguments and runs it until shutdown.
 */
namespace Tumbleroll.Server;

public static class Program
{
    public static void Main(string[] args) => AccountServer.Build(args).Run();
}
