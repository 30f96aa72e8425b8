using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;

namespace Tumbleroll.Server;

/// <summary>
/// The analytics collector: the game posts batches of its event-log lines; a report tool holding
/// the report key reads them back in order.
/// </summary>
public static class AnalyticsEndpoints
{
    public const int MaxEvents = 500;
    public const int MaxBodyBytes = 1024 * 1024;
    public const int MaxReadLimit = 1000;

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/analytics/events", Store).RequireRateLimiting(RateLimits.Other);
        app.MapGet("/v1/analytics/events", List).RequireRateLimiting(RateLimits.Other);
        app.MapGet("/v1/analytics/summary", AnalyticsSummary.Get).RequireRateLimiting(RateLimits.Other);
    }

    private static async Task<IResult> Store(HttpRequest request, AccountsDb db, TimeProvider clock)
    {
        var (bytes, error) = await JsonBody.ReadBytes(request, MaxBodyBytes);
        if (error != null) return error;
        List<string> events;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var problem = EventsProblem(doc.RootElement, out events);
            if (problem != null) return ServiceErrors.Result(ServiceError.InvalidInput, problem);
        }
        catch (JsonException)
        {
            return ServiceErrors.Result(ServiceError.InvalidInput, "The request body is not valid JSON.");
        }
        var now = clock.GetUtcNow();
        foreach (var e in events) db.AnalyticsEvents.Add(new AnalyticsEvent { ReceivedAt = now, Json = e });
        await db.SaveChangesAsync();
        return Results.Json(new { stored = events.Count }, statusCode: StatusCodes.Status202Accepted);
    }

    /// <summary>What is wrong with a batch, or null; the events' JSON texts when it is fine.</summary>
    internal static string? EventsProblem(JsonElement root, out List<string> events)
    {
        events = new List<string>();
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
            return "The body must be {\"events\": [ ... ]}.";
        if (list.GetArrayLength() > MaxEvents) return $"A batch holds at most {MaxEvents} events; this one has {list.GetArrayLength()}.";
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) return $"Event {i} is not an object.";
            if (!e.TryGetProperty("event", out var name) || name.ValueKind != JsonValueKind.String || name.GetString()!.Length == 0)
                return $"Event {i} has no \"event\" name.";
            if (!e.TryGetProperty("at", out var at) || at.ValueKind != JsonValueKind.String || !DateTimeOffset.TryParse(at.GetString(), System.Globalization.CultureInfo.InvariantCulture, out _))
                return $"Event {i} has no \"at\" time.";
            if (!e.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                return $"Event {i} has no \"values\" object.";
            events.Add(e.GetRawText());
            i++;
        }
        return null;
    }

    private static async Task<IResult> List(HttpRequest request, AccountsDb db, IConfiguration configuration)
    {
        if (AnalyticsSummary.ReportKeyProblem(request, configuration) is { } refused) return refused;
        long from = 0;
        int take = 100;
        if (request.Query.TryGetValue("after", out var a) && !long.TryParse(a, System.Globalization.CultureInfo.InvariantCulture, out from))
            return ServiceErrors.Result(ServiceError.InvalidInput, "after must be an event id.");
        if (request.Query.TryGetValue("limit", out var l) && !int.TryParse(l, System.Globalization.CultureInfo.InvariantCulture, out take)
            || take is < 1 or > MaxReadLimit)
            return ServiceErrors.Result(ServiceError.InvalidInput, $"limit must be a number from 1 to {MaxReadLimit}.");
        var rows = await db.AnalyticsEvents.AsNoTracking().Where(e => e.Id > from).OrderBy(e => e.Id).Take(take).ToListAsync();
        var answer = new JsonArray();
        foreach (var row in rows) answer.Add(new JsonObject { ["id"] = row.Id, ["event"] = JsonNode.Parse(row.Json) });
        return Results.Json(new JsonObject { ["events"] = answer });
    }

}
