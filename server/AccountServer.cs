using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Diagnostics;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Tumbleroll.Server;

/// <summary>
/// A database the service can use instead of its SQLite file, named by a connection string
/// (the service program adds PostgreSQL; the game's own copy of the service has none).
/// </summary>
public interface IServerDatabase
{
    /// <summary>The connection string's name under ConnectionStrings ("Postgres").</summary>
    string ConnectionStringName { get; }

    /// <summary>Registers the provider's <see cref="AccountsDb"/>; <paramref name="common"/> adds the service's own options.</summary>
    void Add(IServiceCollection services, string connectionString, AccountSettings settings, Func<DbContextOptionsBuilder, DbContextOptionsBuilder> common);

    /// <summary>The database in words for the log: provider, host and database, never a password.</summary>
    string Describe(string connectionString, AccountSettings settings);
}

/// <summary>The service could not start; the message is the one line an operator reads.</summary>
public sealed class ServiceStartException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The account service: builds the web application from the usual configuration sources
/// (appsettings, environment, command line), its database (the given server database when its
/// connection string is set, else the SQLite file of Accounts:Sqlite) migrated to the current
/// schema, and its endpoints. The game embeds the same service on SQLite when no address is set.
/// </summary>
public static class AccountServer
{
    public const string LoopbackHttp = "http://127.0.0.1:5080";
    public const string LoopbackHttps = "https://127.0.0.1:5443";

    /// <param name="database">A server database to use when its connection string is set; null: SQLite only.</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? customize = null, IServerDatabase? database = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);
        // A start that fails is reported by whoever started the service, in a line of its own.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        var section = builder.Configuration.GetSection("Accounts");
        var settings = section.Get<AccountSettings>() ?? new AccountSettings();
        builder.Services.Configure<AccountSettings>(section);
        builder.Services.Configure<AnalyticsSettings>(builder.Configuration.GetSection("Analytics"));
        builder.Services.Configure<LeaderboardSettings>(builder.Configuration.GetSection("Leaderboards"));
        builder.Services.TryAddSingleton<IRunVerifier, GameProcessVerifier>();
        builder.Services.AddSingleton<RunQueue>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<RunQueue>());
        builder.Services.AddSingleton<TicketCache>();
        builder.Services.AddSingleton<RenewalWriter>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<RenewalWriter>());
        builder.Services.AddSingleton<AnalyticsRetention>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<AnalyticsRetention>());

        ServicePipeline.ProxyList(settings.KnownProxies);
        ConfigureListening(builder, settings);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestHeadersTotalSize = ServicePipeline.KestrelMaxHeaderBytes;
            k.Limits.MaxRequestBodySize = AnalyticsEndpoints.MaxBodyBytes;
        });
        var described = ConfigureDatabase(builder, settings, database);
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.Configure<PasswordHasherOptions>(o => o.IterationCount = Math.Max(210_000, settings.HashIterations));
        builder.Services.AddSingleton<PasswordHasher<Account>>();
        builder.Services.AddSingleton(_ => new PasswordWork(settings.HashThreads));
        RateLimits.Add(builder.Services, settings.RateLimit);
        customize?.Invoke(builder);

        var app = builder.Build();
        ServicePipeline.Use(app, settings);
        app.UseRateLimiter();
        app.MapMethods("/health", ["GET", "HEAD"], async (AccountsDb db) =>
            await db.Database.CanConnectAsync()
                ? Results.Ok(new { status = "ok" })
                : ServiceErrors.Result(ServiceError.ServiceUnavailable, "The database cannot be reached."));
        AccountEndpoints.Map(app);
        AnalyticsEndpoints.Map(app);
        LeaderboardEndpoints.Map(app);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tumbleroll.Server");
        log.LogInformation("Database: {Database}", described);
        Migrate(app, settings, log);
        app.Lifetime.ApplicationStarted.Register(() => LogStarted(app, settings, log));
        return app;
    }

    // What an operator checks first: where it listens and what it lets through.
    private static void LogStarted(WebApplication app, AccountSettings settings, ILogger log)
    {
        var r = settings.RateLimit;
        log.LogInformation("Listening on {Addresses}", string.Join(", ", app.Urls));
        log.LogInformation("Limits per {Window} s: {PerAddress} logins and registrations and {Other} other requests per client address, "
            + "{PerPair} wrong passwords per email and address; {PerEmail} wrong passwords per email per {EmailWindow} s; known proxies: {Proxies}",
            r.WindowSeconds, r.PerAddress, r.OtherPerAddress, r.FailuresPerEmailAndAddress, r.FailuresPerEmail, r.EmailWindowSeconds,
            string.IsNullOrWhiteSpace(settings.KnownProxies) ? "none" : settings.KnownProxies);
    }

    /// <summary>The SQLite file: an absolute Accounts:Sqlite as it stands, a relative one inside the data folder.</summary>
    public static string SqliteFile(AccountSettings settings) =>
        Path.GetFullPath(Path.Combine(DataFolder(settings), settings.Sqlite));

    /// <summary>Accounts:DataFolder, else the folder of the service's program and its appsettings.json.</summary>
    public static string DataFolder(AccountSettings settings) =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(settings.DataFolder) ? AppContext.BaseDirectory : settings.DataFolder);

    /// <summary>Loopback unless --urls (or ASPNETCORE_URLS) says otherwise; HTTPS when a certificate is configured.</summary>
    private static void ConfigureListening(WebApplicationBuilder builder, AccountSettings settings)
    {
        bool https = !string.IsNullOrWhiteSpace(settings.CertificatePath);
        if (string.IsNullOrWhiteSpace(builder.Configuration["urls"]))
            builder.WebHost.UseUrls(https ? LoopbackHttps : LoopbackHttp);
        if (!https) return;
        var certificate = X509CertificateLoader.LoadPkcs12FromFile(Path.GetFullPath(settings.CertificatePath!), settings.CertificatePassword);
        builder.WebHost.ConfigureKestrel(k => k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate));
    }

    private static string ConfigureDatabase(WebApplicationBuilder builder, AccountSettings settings, IServerDatabase? database)
    {
        var connection = database == null ? null : builder.Configuration.GetConnectionString(database.ConnectionStringName);
        if (database != null && !string.IsNullOrWhiteSpace(connection))
        {
            try
            {
                database.Add(builder.Services, connection, settings, Quiet);
                return database.Describe(connection, settings);
            }
            catch (ArgumentException e)
            {
                throw new ServiceStartException($"ConnectionStrings:{database.ConnectionStringName} cannot be read: {e.Message}", e);
            }
        }
        var file = SqliteFile(settings);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServiceStartException($"The database folder {Path.GetDirectoryName(file)} cannot be made: {e.Message}", e);
        }
        // Built by the provider's builder: a ';' or '=' in the folder's name stays part of the name.
        var sqlite = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = file, Pooling = true }.ConnectionString;
        builder.Services.AddDbContextPool<SqliteAccountsDb>(o => Quiet(o.UseSqlite(sqlite).AddInterceptors(new SqliteDurability())));
        builder.Services.AddScoped<AccountsDb>(sp => sp.GetRequiredService<SqliteAccountsDb>());
        return "SQLite file " + file;
    }

    // EF Core logs a failed command or connection as an error of its own before the exception
    // reaches the service, which answers and logs it once (a race the service settles, a refused
    // slot tried again, the history table looked for on a new database are no errors at all; a query
    // refused a slot, after its retries, is answered 503 and logged there).
    private static DbContextOptionsBuilder Quiet(DbContextOptionsBuilder options) =>
        options.ConfigureWarnings(w => w.Ignore(RelationalEventId.CommandError, RelationalEventId.ConnectionError, CoreEventId.SaveChangesFailed, CoreEventId.QueryIterationFailed));

    /// <summary>
    /// Brings the schema up to date. A database that cannot be reached yet (still starting, the
    /// network not up) is tried again for Accounts:DatabaseWaitSeconds, a line each try; any
    /// other failure (a wrong password, no such database) ends the start at once.
    /// </summary>
    private static void Migrate(WebApplication app, AccountSettings settings, ILogger log)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var patience = TimeSpan.FromSeconds(Math.Max(0, settings.DatabaseWaitSeconds));
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                using var scope = app.Services.CreateScope();
                var db = scope.ServiceProvider.GetRequiredService<AccountsDb>();
                var pending = db.Database.GetPendingMigrations().Count();
                db.Database.Migrate();
                // Write-ahead logging lets readers go on while an account is written; it stays set in the file.
                if (db.Database.IsSqlite()) db.Database.ExecuteSqlRaw("PRAGMA journal_mode=WAL;");
                log.LogInformation("Database schema up to date ({Count} migrations applied now)", pending);
                return;
            }
            catch (Exception e) when (Unreachable(e) && waited.Elapsed < patience)
            {
                log.LogWarning("Database not reachable (try {Attempt}): {Reason}; trying again in 2 s", attempt, OneLine(e));
                Thread.Sleep(2000);
            }
            catch (Exception e) when (e is not ServiceStartException)
            {
                var what = Unreachable(e) ? $"The database could not be reached within {settings.DatabaseWaitSeconds:0} s" : "The database refused the service";
                throw new ServiceStartException($"{what}: {OneLine(e)}", e);
            }
        }
    }

    // A reason of one line, the innermost cause that says most.
    private static string OneLine(Exception e)
    {
        var message = e.GetBaseException().Message;
        if (e.InnerException is { } inner && inner.Message != message && e is not System.Data.Common.DbException) message = inner.Message;
        return message.ReplaceLineEndings(" ").Trim();
    }

    // No answer at all from the database's server, as opposed to an answer that refuses.
    private static bool Unreachable(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is System.Net.Sockets.SocketException or TimeoutException) return true;
            if (x is System.Data.Common.DbException { IsTransient: true } db && db.SqlState is not ("28P01" or "28000" or "3D000")) return true;
        }
        return false;
    }

    /// <summary>The service's settings as configured (tests and tools).</summary>
    public static AccountSettings Settings(WebApplication app) => app.Services.GetRequiredService<IOptions<AccountSettings>>().Value;
}
