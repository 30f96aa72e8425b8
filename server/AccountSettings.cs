namespace Tumbleroll.Server;

/// <summary>The "Accounts" section of the service's configuration.</summary>
public sealed class AccountSettings
{
    /// <summary>The SQLite file, used when no PostgreSQL connection string is configured.</summary>
    public string Sqlite { get; set; } = "accounts.db";

    /// <summary>How long a session ticket opens the account.</summary>
    public double SessionHours { get; set; } = 24;

    /// <summary>How long a refresh token renews sessions when it is not used.</summary>
    public double RefreshDays { get; set; } = 60;

    /// <summary>PBKDF2 rounds of the password hash.</summary>
    public int HashIterations { get; set; } = 210_000;

    /// <summary>Threads that hash passwords, apart from the request threads; 0 is one fewer than the cores.</summary>
    public int HashThreads { get; set; }

    public RateLimitSettings RateLimit { get; set; } = new();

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

    /// <summary>Logins and registrations naming one email address, from anywhere.</summary>
    public int PerEmail { get; set; } = 10;

    /// <summary>Every other request from one client address (account reads, analytics).</summary>
    public int OtherPerAddress { get; set; } = 300;
}
