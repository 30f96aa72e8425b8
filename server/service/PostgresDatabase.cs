using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;
using Npgsql;

namespace Tumbleroll.Server;

/// <summary>
/// PostgreSQL for the account service, when ConnectionStrings:Postgres is set: several instances
/// can share one database. Each instance's pool is bounded by Accounts:MaxDatabaseConnections (the
/// smaller of it and the connection string's own Maximum Pool Size), so three instances at the
/// default fit a default server's 100 connections (each instance opens one more, outside the pool, to hear ticket notices); transient failures are retried by EF Core's
/// execution strategy before anything is answered.
/// </summary>
public sealed class PostgresDatabase : IServerDatabase
{
    public static readonly PostgresDatabase Instance = new();

    public string ConnectionStringName => "Postgres";

    public static string Bounded(string connectionString, AccountSettings settings)
    {
        var bounded = new NpgsqlConnectionStringBuilder(connectionString);
        bounded.MaxPoolSize = Math.Min(bounded.MaxPoolSize, Math.Max(1, settings.MaxDatabaseConnections));
        return bounded.ConnectionString;
    }

    public void Add(IServiceCollection services, string connectionString, AccountSettings settings, Func<DbContextOptionsBuilder, DbContextOptionsBuilder> common)
    {
        var bounded = Bounded(connectionString, settings);
        // 53300: no connection slot left on the server; worth a second try a moment later.
        services.AddDbContextPool<PostgresAccountsDb>(o => common(o.UseNpgsql(bounded, n => n.EnableRetryOnFailure(4, TimeSpan.FromSeconds(1), ["53300"]))));
        services.AddScoped<AccountsDb>(sp => sp.GetRequiredService<PostgresAccountsDb>());
        // Instances share the database, so each tells the others what it revoked; the listener's connection is one more than the pool.
        services.AddSingleton(sp => new PostgresTicketNotices(connectionString, sp, sp.GetRequiredService<ILogger<PostgresTicketNotices>>()));
        services.AddSingleton<ITicketNotices>(sp => sp.GetRequiredService<PostgresTicketNotices>());
        if (settings.TicketCacheSeconds > 0) services.AddHostedService(sp => sp.GetRequiredService<PostgresTicketNotices>());
    }

    public string Describe(string connectionString, AccountSettings settings)
    {
        var c = new NpgsqlConnectionStringBuilder(Bounded(connectionString, settings));
        return $"PostgreSQL database {c.Database ?? c.Username ?? "(default)"} on {c.Host}:{c.Port} as {c.Username ?? "(default user)"}, at most {c.MaxPoolSize} connections";
    }
}

public sealed class PostgresAccountsDb(DbContextOptions<PostgresAccountsDb> options) : AccountsDb(options);

// The migrations tool builds the context through this, without starting the service.
public sealed class PostgresDesignFactory : IDesignTimeDbContextFactory<PostgresAccountsDb>
{
    public PostgresAccountsDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<PostgresAccountsDb>().UseNpgsql("Host=localhost").Options);
}
