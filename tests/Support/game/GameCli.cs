using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game;

/// <summary>The game's command line run in this process, with what it prints.</summary>
internal static class GameCli
{
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The game's own log goes to standard error too.
        var old = Console.Error;
        Console.SetError(error);
        try
        {
            return (CommandLine.Run(args, output, error), output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetError(old);
        }
    }
}
