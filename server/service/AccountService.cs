namespace Tumbleroll.Server;

/// <summary>The account service with PostgreSQL available, as the service program and its tests build it.</summary>
public static class AccountService
{
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? customize = null) =>
        AccountServer.Build(args, builder =>
        {
            // One line per entry, stamped in UTC, for journald and files alike.
            builder.Logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            });
            customize?.Invoke(builder);
        }, PostgresDatabase.Instance);
}
