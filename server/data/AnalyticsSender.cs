namespace Tumbleroll.Server;

/// <summary>
/// Whoever may post analytics events: a device holding a key the service handed it (only the
/// key's hash is kept), or a logged-in account. Each has a daily quota of events.
/// </summary>
public sealed class AnalyticsSender
{
    /// <summary>The device key's SHA-256, or "account:" and the account's id.</summary>
    public required string Id { get; set; }

    /// <summary>The device the key was made for (empty for an account).</summary>
    public required string DeviceId { get; set; }

    /// <summary>The client address that asked for the key, so one address cannot collect keys without end.</summary>
    public required string Address { get; set; }

    public DateTimeOffset CreatedAt { get; set; }

    /// <summary>The UTC day (days since 0001-01-01) that <see cref="EventsToday"/> counts.</summary>
    public int QuotaDay { get; set; }

    public int EventsToday { get; set; }
}
