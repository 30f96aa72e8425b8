namespace Tumbleroll.Server;

/// <summary>
/// One analytics event as the game sent it, with the time it arrived, and the few fields the
/// designer's report counts by, read out of it once when it arrives so the report's questions
/// are answered from columns rather than by parsing every stored event again.
/// </summary>
public sealed class AnalyticsEvent
{
    public const int MaxNameLength = 200, MaxFieldLength = 100;

    public long Id { get; set; }
    public DateTimeOffset ReceivedAt { get; set; }
    public required string Json { get; set; }

    /// <summary>The event's name ("won-level", "play_click" ...).</summary>
    public string? Name { get; set; }

    /// <summary>A ride event's level, when it is a whole number.</summary>
    public int? Level { get; set; }

    /// <summary>A ride event's time in hundredths of a second, cut toward zero.</summary>
    public int? Hundredths { get; set; }

    public int? Stars { get; set; }

    /// <summary>A lost ride's reason ("unknown" when it gives none).</summary>
    public string? Reason { get; set; }

    /// <summary>The player's device identifier ("" when the event has none).</summary>
    public string? Player { get; set; }
}
