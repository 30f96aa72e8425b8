using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tumbleroll.Server;

namespace Tumbleroll.Tests.Server;

/// <summary>
/// The real account service on a free loopback port, with its database in a temporary folder
/// (SQLite) or a database of its own on the PostgreSQL server that TUMBLEROLL_TEST_POSTGRES
/// names; every line it logs is kept. Removed with its database when disposed.
/// </summary>
public sealed class AccountServiceHost : IDisposable
{
    public const string PostgresVariable = "TUMBLEROLL_TEST_POSTGRES";

    private readonly string? _postgres;
    private readonly bool _ownsDatabase = true;

    private AccountServiceHost(WebApplication app, string folder, string? postgres, FakeTimeProvider clock, ConcurrentQueue<string> lines, bool ownsDatabase = true)
    {
        _ownsDatabase = ownsDatabase;
        App = app;
        Clock = clock;
        Logged = lines;
        Folder = folder;
        _postgres = postgres;
        Address = new Uri(app.Urls.First() + "/");
        Http = new HttpClient { BaseAddress = Address };
    }

    public WebApplication App { get; }
    public Uri Address { get; }
    public HttpClient Http { get; }
    public string Folder { get; }
    public string DatabaseFile => Path.Combine(Folder, "accounts.db");
    /// <summary>The PostgreSQL database's connection string; null on SQLite.</summary>
    public string? PostgresConnection => _postgres;
    /// <summary>The service's clock, moved by hand.</summary>
    public FakeTimeProvider Clock { get; }

    /// <summary>Every line the service logged, start-up included.</summary>
    public IReadOnlyCollection<string> Logged { get; }

    /// <summary>Skips the test when asked for PostgreSQL and no server is given.</summary>
    public static void SkipUnlessAvailable(string provider) =>
        Skip.If(provider == "postgres" && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresVariable)),
            $"no PostgreSQL server given ({PostgresVariable})");

    /// <param name="settings">Extra settings as "Key=value" (rate limits, keys ...). Rate limits are high unless given.</param>
    public static AccountServiceHost Start(string provider = "sqlite", params string[] settings)
    {
        SkipUnlessAvailable(provider);
        string? postgres = provider == "postgres" ? NewPostgresDatabase() : null;
        return StartOn(postgres, ownsDatabase: true, settings);
    }

    /// <summary>The connection string of a database of its own on the test server (made by the first service that uses it).</summary>
    public static string NewPostgresDatabase() =>
        $"{Environment.GetEnvironmentVariable(PostgresVariable)!.TrimEnd(';')};Database=tumbleroll_test_{Guid.NewGuid():N}";

    /// <summary>A second instance of the service on this one's PostgreSQL database (it is dropped by the first only).</summary>
    public AccountServiceHost Beside(params string[] settings) =>
        StartOn(_postgres ?? throw new InvalidOperationException("Instances share a PostgreSQL database only."), ownsDatabase: false, settings);

    /// <summary>A service on the given PostgreSQL database (SQLite in its folder when null); the database is dropped at the end when owned.</summary>
    public static AccountServiceHost StartOn(string? postgres, bool ownsDatabase, params string[] settings)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-accounts-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--Accounts:Sqlite=" + Path.Combine(folder, "accounts.db"),
            "--Accounts:RateLimit:PerAddress=10000", "--Accounts:RateLimit:FailuresPerEmailAndAddress=10000", "--Accounts:RateLimit:FailuresPerEmail=10000", "--Accounts:RateLimit:OtherPerAddress=10000" };
        if (postgres != null) args.Add("--ConnectionStrings:Postgres=" + postgres);
        args.AddRange(settings.Select(s => "--" + s));
        // A clock the test moves by hand, starting now.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var lines = new ConcurrentQueue<string>();
        var app = AccountService.Build(args.ToArray(), b =>
        {
            b.Logging.ClearProviders();
            b.Logging.SetMinimumLevel(LogLevel.Trace);
            b.Logging.AddProvider(new ListLoggerProvider(lines));
            b.Services.AddSingleton<TimeProvider>(clock);
        });
        app.StartAsync().GetAwaiter().GetResult();
        return new AccountServiceHost(app, folder, postgres, clock, lines, ownsDatabase);
    }

    public void Dispose()
    {
        Http.Dispose();
        App.StopAsync().GetAwaiter().GetResult();
        ((IAsyncDisposable)App).DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Once the service (its pool and its listening connection) is gone.
        if (_postgres != null && _ownsDatabase) TestDatabases.Drop(_postgres);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    private sealed class ListLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ListLogger(lines, categoryName);
        public void Dispose() { }
    }

    private sealed class ListLogger(ConcurrentQueue<string> lines, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
