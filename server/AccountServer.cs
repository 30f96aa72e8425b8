using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Diagnostics;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Tumbleroll.Server;

/// <summary>
/// The account service: builds the web application from the usual configuration sources
/// (appsettings, environment, command line), its database (PostgreSQL when
/// ConnectionStrings:Postgres is set, else the SQLite file of Accounts:Sqlite) migrated to the
/// current schema, and its endpoints. The game embeds the same service when no address is set.
/// </summary>
public static class AccountServer
{
    public const string LoopbackHttp = "http://127.0.0.1:5080";
    public const string LoopbackHttps = "https://127.0.0.1:5443";

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? customize = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);
        var section = builder.Configuration.GetSection("Accounts");
        var settings = section.Get<AccountSettings>() ?? new AccountSettings();
        builder.Services.Configure<AccountSettings>(section);
        builder.Services.Configure<AnalyticsSettings>(builder.Configuration.GetSection("Analytics"));
        builder.Services.AddSingleton<AnalyticsRetention>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<AnalyticsRetention>());

        ServicePipeline.ProxyList(settings.KnownProxies);
        ConfigureListening(builder, settings);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestHeadersTotalSize = ServicePipeline.KestrelMaxHeaderBytes;
            k.Limits.MaxRequestBodySize = AnalyticsEndpoints.MaxBodyBytes;
        });
        ConfigureDatabase(builder, settings);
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
        Migrate(app);
        return app;
    }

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

    private static void ConfigureDatabase(WebApplicationBuilder builder, AccountSettings settings)
    {
        var postgres = builder.Configuration.GetConnectionString("Postgres");
        if (!string.IsNullOrWhiteSpace(postgres))
        {
            var bounded = new Npgsql.NpgsqlConnectionStringBuilder(postgres);
            int cap = Math.Max(1, settings.MaxDatabaseConnections);
            bounded.MaxPoolSize = Math.Min(bounded.MaxPoolSize, cap);
            // Transient failures (a connection refused for want of slots, a failover) are tried again before anything is answered.
            builder.Services.AddDbContextPool<PostgresAccountsDb>(o => Quiet(o.UseNpgsql(bounded.ConnectionString,
                n => n.EnableRetryOnFailure(4, TimeSpan.FromSeconds(1), ["53300"]))));
            builder.Services.AddScoped<AccountsDb>(sp => sp.GetRequiredService<PostgresAccountsDb>());
            return;
        }
        var file = Path.GetFullPath(settings.Sqlite);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        builder.Services.AddDbContextPool<SqliteAccountsDb>(o => Quiet(o.UseSqlite($"Data Source={file};Pooling=True").AddInterceptors(new SqliteDurability())));
        builder.Services.AddScoped<AccountsDb>(sp => sp.GetRequiredService<SqliteAccountsDb>());
    }

    // EF Core logs a failed command or connection as an error of its own before the exception
    // reaches the service, which answers and logs it once (a race the service settles, a refused
    // slot tried again, the history table looked for on a new database are no errors at all).
    private static DbContextOptionsBuilder Quiet(DbContextOptionsBuilder options) =>
        options.ConfigureWarnings(w => w.Ignore(RelationalEventId.CommandError, RelationalEventId.ConnectionError, CoreEventId.SaveChangesFailed));

    private static void Migrate(WebApplication app)
    {
        using var scope = app.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<AccountsDb>();
        db.Database.Migrate();
        // Write-ahead logging lets readers go on while an account is written; it stays set in the file.
        if (db.Database.IsSqlite()) db.Database.ExecuteSqlRaw("PRAGMA journal_mode=WAL;");
    }

    /// <summary>The service's settings as configured (tests and tools).</summary>
    public static AccountSettings Settings(WebApplication app) => app.Services.GetRequiredService<IOptions<AccountSettings>>().Value;
}
