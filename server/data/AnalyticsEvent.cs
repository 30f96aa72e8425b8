namespace Tumbleroll.Server;

/// <summary>One analytics event as the game sent it, with the time it arrived.</summary>
public sealed class AnalyticsEvent
{
    public long Id { get; set; }
    public DateTimeOffset ReceivedAt { get; set; }
    public required string Json { get; set; }
}
