using System.Globalization;
using System.Reflection;
using Microsoft.AspNetCore.Connections;

namespace Tumbleroll.Server;

/// <summary>
/// The account service program: --help lists its settings, --migrate-only brings the database's
/// schema up to date and exits; otherwise it serves until stopped. A start that cannot go on (a
/// database refusing or out of reach, a port in use, a setting that cannot be read) is one line
/// on the error output and exit code 1.
/// </summary>
public static class Program
{
    public const string Name = "tumbleroll-server";

    public static int Main(string[] args)
    {
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            Console.Out.Write(Help());
            return 0;
        }
        bool migrateOnly = args.Contains("--migrate-only");
        args = args.Where(a => a != "--migrate-only").ToArray();
        try
        {
            var app = AccountService.Build(args);
            if (migrateOnly) return 0;
            app.Run();
            return 0;
        }
        catch (Exception e) when (Reason(e) is { } reason)
        {
            Console.Error.WriteLine($"{Name}: {reason}");
            return 1;
        }
    }

    // The one line for a start that cannot go on; null for a fault of the service itself.
    private static string? Reason(Exception e) => e switch
    {
        ServiceStartException s => s.Message,
        IOException { InnerException: AddressInUseException } io => io.Message.ReplaceLineEndings(" "),
        FormatException or InvalidOperationException when e.StackTrace?.Contains("Configuration", StringComparison.Ordinal) == true
            => "a setting cannot be read: " + e.Message.ReplaceLineEndings(" "),
        FormatException f => "a setting cannot be read: " + f.Message.ReplaceLineEndings(" "),
        _ => null,
    };

    /// <summary>The usage and every setting with its default, from the settings classes themselves.</summary>
    public static string Help()
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine($"""
            Usage: {Name} [--migrate-only] [--KEY=VALUE ...]

            The Tumbleroll account service. Settings come from appsettings.json beside the program,
            then the environment (Accounts__RateLimit__PerAddress=30, ConnectionStrings__Postgres=...),
            then the command line (--Accounts:RateLimit:PerAddress=30), each overriding the one before.

              --migrate-only                 bring the database's schema up to date, then exit
              --urls URL[;URL]               where to listen (default {AccountServer.LoopbackHttp}, loopback only)
              --ConnectionStrings:Postgres=  a PostgreSQL connection string; without one the SQLite file is used
              -h, --help                     this text

            Settings (default):
            """);
        Section(text, "Accounts", new AccountSettings());
        Section(text, "Analytics", new AnalyticsSettings());
        text.AppendLine();
        text.AppendLine("Exit codes: 0 stopped or migrated, 1 could not start (the reason is one line on the error output).");
        return text.ToString();
    }

    private static void Section(System.Text.StringBuilder text, string prefix, object defaults)
    {
        foreach (var p in defaults.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = p.GetValue(defaults);
            if (value != null && p.PropertyType.IsClass && p.PropertyType != typeof(string))
            {
                Section(text, $"{prefix}:{p.Name}", value);
                continue;
            }
            var shown = value switch
            {
                null => "none",
                string { Length: 0 } => "none",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => value.ToString(),
            };
            var meaning = SettingsHelp.Meaning(prefix + ":" + p.Name);
            text.AppendLine($"  {prefix}:{p.Name} ({shown})");
            if (meaning != null) text.AppendLine($"      {meaning}");
        }
    }
}
