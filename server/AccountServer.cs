using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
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

        ConfigureListening(builder, settings);
        ConfigureDatabase(builder, settings);
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.Configure<PasswordHasherOptions>(o => o.IterationCount = Math.Max(210_000, settings.HashIterations));
        builder.Services.AddSingleton<PasswordHasher<Account>>();
        builder.Services.AddSingleton(_ => new PasswordWork(settings.HashThreads));
        RateLimits.Add(builder.Services, settings.RateLimit);
        customize?.Invoke(builder);

        var app = builder.Build();
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = context =>
            {
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return context.Response.WriteAsJsonAsync(ServiceErrors.Body(ServiceError.ServerError, "The service failed to answer this request."));
            },
        });
        // Answers the framework makes on its own (wrong method, bad route value) get the error body too.
        app.UseStatusCodePages(context =>
        {
            var status = context.HttpContext.Response.StatusCode;
            var error = status switch
            {
                404 => ServiceError.NotFound,
                413 => ServiceError.RequestTooLarge,
                429 => ServiceError.TooManyRequests,
                >= 500 => ServiceError.ServerError,
                _ => ServiceError.InvalidInput,
            };
            return context.HttpContext.Response.WriteAsJsonAsync(ServiceErrors.Body(error, $"The request was refused ({status})."));
        });
        app.UseRateLimiter();
        app.MapGet("/health", async (AccountsDb db) =>
            await db.Database.CanConnectAsync() ? Results.Ok(new { status = "ok" }) : Results.StatusCode(503));
        AccountEndpoints.Map(app);
        AnalyticsEndpoints.Map(app);
        app.MapFallback(() => ServiceErrors.Result(ServiceError.NotFound, "No such endpoint."));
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
            builder.Services.AddDbContextPool<PostgresAccountsDb>(o => o.UseNpgsql(postgres));
            builder.Services.AddScoped<AccountsDb>(sp => sp.GetRequiredService<PostgresAccountsDb>());
            return;
        }
        var file = Path.GetFullPath(settings.Sqlite);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        builder.Services.AddDbContextPool<SqliteAccountsDb>(o => o.UseSqlite($"Data Source={file};Pooling=True").AddInterceptors(new SqliteDurability()));
        builder.Services.AddScoped<AccountsDb>(sp => sp.GetRequiredService<SqliteAccountsDb>());
    }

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
