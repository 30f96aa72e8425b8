using System.Text.Json;

namespace Tumbleroll.Server;

/// <summary>
/// The fields of an event the designer's report counts by, read as the game's own report reads
/// its local log: a level only when it is a whole number, a time cut to the hundredth, a loss with
/// no reason as "unknown", a missing player as "".
/// </summary>
public static class RideFields
{
    public const string Won = "won-level", Lost = "lost-level";

    /// <summary>Why the event's fields cannot be kept as they are, or null.</summary>
    public static string? Problem(JsonElement e, int index)
    {
        if (e.GetProperty("event").GetString()!.Length > AnalyticsEvent.MaxNameLength)
            return $"Event {index}'s name is longer than {AnalyticsEvent.MaxNameLength} characters.";
        var values = e.GetProperty("values");
        foreach (var field in new[] { "lostReason", "uniqueIdentifier" })
            if (values.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > AnalyticsEvent.MaxFieldLength)
                return $"Event {index}'s {field} is longer than {AnalyticsEvent.MaxFieldLength} characters.";
        return null;
    }

    /// <summary>A stored event with its report fields filled from its JSON.</summary>
    public static AnalyticsEvent Event(JsonElement e, DateTimeOffset receivedAt)
    {
        var name = e.GetProperty("event").GetString()!;
        var row = new AnalyticsEvent { ReceivedAt = receivedAt, Json = e.GetRawText(), Name = name };
        if (name is not (Won or Lost)) return row;
        var values = e.GetProperty("values");
        if (values.TryGetProperty("level", out var level) && level.ValueKind == JsonValueKind.Number && level.TryGetInt32(out var l)) row.Level = l;
        if (values.TryGetProperty("time", out var time) && time.ValueKind == JsonValueKind.Number) row.Hundredths = Hundredths(time.GetDouble());
        if (values.TryGetProperty("stars", out var stars) && stars.ValueKind == JsonValueKind.Number && stars.TryGetInt32(out var s)) row.Stars = s;
        row.Reason = values.TryGetProperty("lostReason", out var r) && r.ValueKind == JsonValueKind.String && r.GetString()!.Length > 0 ? r.GetString() : "unknown";
        row.Player = values.TryGetProperty("uniqueIdentifier", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : "";
        return row;
    }

    /// <summary>A time in hundredths of a second, cut toward zero; none for a time no ride takes.</summary>
    public static int? Hundredths(double seconds)
    {
        double h = seconds * 100.0 + 1e-7;
        return double.IsFinite(h) && Math.Abs(h) < 1e9 ? (int)h : null;
    }
}
