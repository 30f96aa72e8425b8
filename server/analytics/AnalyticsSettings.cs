namespace Tumbleroll.Server;

/// <summary>The "Analytics" section of the service's configuration.</summary>
public sealed class AnalyticsSettings
{
    /// <summary>The key that reads events back; with none set, nobody can read.</summary>
    public string? ReportKey { get; set; }

    /// <summary>Events kept this many days after they arrived; the service removes older ones itself.</summary>
    public double RetentionDays { get; set; } = 90;

    /// <summary>Events one device (or one account) may post in a UTC day.</summary>
    public int EventsPerDay { get; set; } = 5000;

    /// <summary>Device keys one client address may obtain in a UTC day.</summary>
    public int KeysPerAddressPerDay { get; set; } = 20;
}
