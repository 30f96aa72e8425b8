namespace Tumbleroll.Server;

/// <summary>The "Accounts" section of the service's configuration.</summary>
public sealed class AccountSettings
{
    /// <summary>The SQLite file, used when no PostgreSQL connection string is configured; a relative path is inside the data folder.</summary>
    public string Sqlite { get; set; } = "accounts.db";

    /// <summary>Where the service keeps its files (the SQLite database); default: beside the program and its appsettings.json.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Seconds a database that cannot be reached is tried at start before the service gives up (exit 1).</summary>
    public double DatabaseWaitSeconds { get; set; } = 30;

    /// <summary>How long a session ticket opens the account.</summary>
    public double SessionHours { get; set; } = 24;

    /// <summary>How long a refresh token renews sessions when it is not used.</summary>
    public double RefreshDays { get; set; } = 60;

    /// <summary>
    /// Seconds a checked session ticket (with its account's user name) is answered from memory
    /// before the database is asked again; 0 asks every time. Logouts and account changes forget
    /// it at once, on every instance of a shared PostgreSQL database through a notice.
    /// </summary>
    public double TicketCacheSeconds { get; set; } = 1;

    /// <summary>PBKDF2 rounds of the password hash.</summary>
    public int HashIterations { get; set; } = 210_000;

    /// <summary>Threads that hash passwords, apart from the request threads; 0 is one fewer than the cores.</summary>
    public int HashThreads { get; set; }

    public RateLimitSettings RateLimit { get; set; } = new();

    /// <summary>Seconds a request body may take to arrive in full; a slower one is answered 408.</summary>
    public double BodySeconds { get; set; } = 10;

    /// <summary>
    /// Reverse proxies whose X-Forwarded-For is believed, as IP addresses or ranges (10.0.0.0/8),
    /// comma-separated. Behind a proxy not named here every client counts as the proxy's address.
    /// </summary>
    public string? KnownProxies { get; set; }

    /// <summary>The most PostgreSQL connections one instance opens (its pool's size): three instances fit a default server's 100.</summary>
    public int MaxDatabaseConnections { get; set; } = 25;

    /// <summary>A PFX file: when set, the service speaks HTTPS.</summary>
    public string? CertificatePath { get; set; }

    public string? CertificatePassword { get; set; }
}

/// <summary>Requests allowed per window; the load test raises them.</summary>
public sealed class RateLimitSettings
{
    public double WindowSeconds { get; set; } = 60;

    /// <summary>Logins and registrations from one client address.</summary>
    public int PerAddress { get; set; } = 30;

    /// <summary>Wrong passwords for one email from one client address, per window.</summary>
    public int FailuresPerEmailAndAddress { get; set; } = 10;

    /// <summary>Wrong passwords for one email from anywhere, per email window: larger and slower, so the owner is not locked out.</summary>
    public int FailuresPerEmail { get; set; } = 100;

    public double EmailWindowSeconds { get; set; } = 3600;

    /// <summary>Every other request from one client address (account reads, analytics).</summary>
    public int OtherPerAddress { get; set; } = 300;
}
