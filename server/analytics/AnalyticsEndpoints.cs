/*
 * Takes in event batches over HTTP, counts them against a daily quota per sender and pages them
 * back out. NewDevice makes a sender row whose id is the hash of the key it returns. Store finds
 * the bearer's row through Sender, checks the batch with EventsProblem, raises the row's count and
 * only then saves the events. List asks for the report key instead and reads by ascending id.
 * Quotas and events live in the database, which instances share.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Tumbleroll.Server;

/// <summary>
/// The analytics collector: the game obtains a key for its device once, then posts batches of
/// its event-log lines with it (or with the player's session ticket), each device within a daily
/// quota; a report tool holding the report key reads them back in order. Events older than the
/// retention are removed by <see cref="AnalyticsRetention"/>.
/// </summary>
public static class AnalyticsEndpoints
{
    public const int MaxEvents = 300;
    public const int MaxBodyBytes = 256 * 1024;
    public const int MaxReadLimit = 1000;
    /// <summary>
    /// Keeps account rows apart from device rows in the same id column: a device row's id is a hash
    /// of 64 hex digits and holds no colon.
    /// </summary>
    public const string AccountSenderPrefix = "account:";

    public sealed record DeviceRequest(string? DeviceId);

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/analytics/devices", NewDevice).RequireRateLimiting(RateLimits.Auth);
        app.MapPost("/v1/analytics/events", Store).RequireRateLimiting(RateLimits.Other);
        app.MapGet("/v1/analytics/events", List).RequireRateLimiting(RateLimits.Other);
        app.MapGet("/v1/analytics/summary", AnalyticsSummary.Get).RequireRateLimiting(RateLimits.Other);
    }

    /// <summary>A key for the device to post its events with, handed out once; only its hash is kept.</summary>
    private static async Task<IResult> NewDevice(HttpRequest request, AccountsDb db, TimeProvider clock, IOptions<AnalyticsSettings> settings)
    {
        var (body, error) = await JsonBody.Read<DeviceRequest>(request, AccountEndpoints.MaxBodyBytes);
        if (error != null) return error;
        if (AccountRules.DeviceIdProblem(body!.DeviceId) is { } problem) return ServiceErrors.Result(ServiceError.InvalidInput, problem);
        var now = clock.GetUtcNow();
        var address = LoginFailures.AddressOf(request.HttpContext);
        // Midnight UTC of the current day: at 17:20 UTC it lies 17 hours 20 minutes back, and keys
        // made before it no longer count.
        var dayStart = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        if (await db.AnalyticsSenders.CountAsync(d => d.Address == address && d.CreatedAt >= dayStart) >= settings.Value.KeysPerAddressPerDay)
            return ServiceErrors.Result(ServiceError.QuotaExceeded, $"This address has obtained {settings.Value.KeysPerAddressPerDay} device keys today; no more until tomorrow (UTC).");
        var key = Tickets.NewTicket();
        // The key itself leaves only in the answer; a later post is matched by hashing its bearer
        // and looking for this id.
        db.AnalyticsSenders.Add(new AnalyticsSender { Id = Tickets.Hash(key), DeviceId = body.DeviceId!, Address = address, CreatedAt = now });
        await db.SaveChangesAsync();
        return Results.Json(new { deviceKey = key }, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> Store(HttpRequest request, AccountsDb db, TimeProvider clock, IOptions<AnalyticsSettings> settings)
    {
        var now = clock.GetUtcNow();
        // Resolved before the body is read, so an unknown bearer is refused without taking in the
        // batch.
        var sender = await Sender(db, request, now);
        if (sender == null)
            return ServiceErrors.Result(ServiceError.NotAuthenticated,
                "Posting events needs the device's key (POST /v1/analytics/devices) or a session ticket (Authorization: Bearer <key>).");
        var (bytes, error) = await JsonBody.ReadBytes(request, MaxBodyBytes);
        if (error != null) return error;
        List<AnalyticsEvent> events;
        try
        {
            // The rows are made while the batch's JSON is still open: each with the fields the report counts by.
            using var doc = JsonDocument.Parse(bytes);
            var problem = EventsProblem(doc.RootElement, out var checkedEvents);
            if (problem != null) return ServiceErrors.Result(ServiceError.InvalidInput, problem);
            // ToList builds the rows at once: the elements are views into doc, which is disposed
            // when this block ends, and a lazy query would read them too late.
            events = checkedEvents.Select(e => RideFields.Event(e, now)).ToList();
        }
        catch (JsonException)
        {
            return ServiceErrors.Result(ServiceError.InvalidInput, "The request body is not valid JSON.");
        }
        int limit = settings.Value.EventsPerDay, today = Day(now), n = events.Count;
        // One statement counts the batch against today's quota, so instances side by side cannot overshoot it.
        int counted = await db.AnalyticsSenders
            .Where(d => d.Id == sender && (d.QuotaDay != today ? n <= limit : d.EventsToday + n <= limit))
            .ExecuteUpdateAsync(u => u
                .SetProperty(d => d.EventsToday, d => d.QuotaDay == today ? d.EventsToday + n : n)
                .SetProperty(d => d.QuotaDay, today));
        // No row matched, so the whole batch is refused and nothing is counted. With a limit of
        // 5000 and 4900 posted today, a batch of 100 still fits and one of 101 does not. On a new
        // day the old count is ignored and n alone is compared.
        if (counted == 0)
            return ServiceErrors.Result(ServiceError.QuotaExceeded, $"This device has posted its {limit} events for today; the rest waits until tomorrow (UTC).");
        // The count is already written by now, so no event is stored uncounted.
        db.AnalyticsEvents.AddRange(events);
        await db.SaveChangesAsync();
        return Results.Json(new { stored = events.Count }, statusCode: StatusCodes.Status202Accepted);
    }

    /// <summary>
    /// Whole days since the start of year 1 in UTC, so the number changes at midnight UTC whatever
    /// offset t carries; the first day of 1970 is 719162.
    /// </summary>
    private static int Day(DateTimeOffset t) => (int)(t.UtcTicks / TimeSpan.TicksPerDay);

    /// <summary>The quota row of the bearer: a device key, else a live session ticket's account; null when neither.</summary>
    private static async Task<string?> Sender(AccountsDb db, HttpRequest request, DateTimeOffset now)
    {
        var bearer = Tickets.BearerToken(request);
        // A ticket from Tickets.NewTicket has 43 characters, so a bearer over 128 is refused
        // before it is hashed or looked up.
        if (bearer == null || bearer.Length > 128) return null;
        var hash = Tickets.Hash(bearer);
        if (await db.AnalyticsSenders.AnyAsync(d => d.Id == hash)) return hash;
        var account = await Tickets.AccountOf(db, request, now);
        if (account == null) return null;
        var id = AccountSenderPrefix + account;
        // The row belongs to the account, not the ticket, so a new session goes on with the same
        // day's count.
        if (await db.AnalyticsSenders.AnyAsync(d => d.Id == id)) return id;
        db.AnalyticsSenders.Add(new AnalyticsSender { Id = id, DeviceId = "", Address = LoginFailures.AddressOf(request.HttpContext), CreatedAt = now });
        try
        {
            // Saved here because the quota update in Store runs straight in the database and would
            // find no row for an entity that is only tracked.
            await db.SaveChangesAsync();
        }
        catch (DbUpdateException)
        {
            // The same account's first batch on another connection made the row.
            db.ChangeTracker.Clear();
        }
        return id;
    }

    /// <summary>What is wrong with a batch, or null; the events' JSON texts when it is fine.</summary>
    internal static string? EventsProblem(JsonElement root, out List<JsonElement> events)
    {
        events = new List<JsonElement>();
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
            return "The body must be {\"events\": [ ... ]}.";
        if (list.GetArrayLength() > MaxEvents) return $"A batch holds at most {MaxEvents} events; this one has {list.GetArrayLength()}.";
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) return $"Event {i} is not an object.";
            if (!e.TryGetProperty("event", out var name) || name.ValueKind != JsonValueKind.String || name.GetString()!.Length == 0)
                return $"Event {i} has no \"event\" name.";
            // Parsed only to see that it is a time; the value is dropped. The invariant culture
            // makes the outcome independent of the server's locale.
            if (!e.TryGetProperty("at", out var at) || at.ValueKind != JsonValueKind.String || !DateTimeOffset.TryParse(at.GetString(), System.Globalization.CultureInfo.InvariantCulture, out _))
                return $"Event {i} has no \"at\" time.";
            if (!e.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                return $"Event {i} has no \"values\" object.";
            if (RideFields.Problem(e, i) is { } tooLong) return tooLong;
            events.Add(e);
            i++;
        }
        return null;
    }

    /// <summary>
    /// Pages forward by id: a reader passes the last id it got as after. With after=250 and
    /// limit=100 the answer starts at the first stored id above 250, so gaps left by removed events
    /// do no harm.
    /// </summary>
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
        // The stored text is parsed again so the event nests in the answer as an object, not as a
        // quoted string.
        foreach (var row in rows) answer.Add(new JsonObject { ["id"] = row.Id, ["event"] = JsonNode.Parse(row.Json) });
        return Results.Json(new JsonObject { ["events"] = answer });
    }

}
