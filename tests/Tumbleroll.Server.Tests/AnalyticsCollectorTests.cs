/*
 * Covers the analytics collector: taking batches of events, reading them back, refusing bad
 * batches, enforcing quotas and removing old events. Writing needs a device key or a player's
 * session ticket, while reading needs the report key from the settings, and the two are not
 * interchangeable. Most tests therefore fetch a device key first, post a batch, then read the
 * store with the report key to see what was kept. Quota and retention are tested by moving the
 * service's own clock.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using static Tumbleroll.Tests.Server.AccountApi;

namespace Tumbleroll.Tests.Server;

public sealed class AnalyticsCollectorTests
{
    /// <summary>
    /// The time is the same for all events and does not follow the service's clock, so tests that
    /// depend on age or on the day rest on when a batch was posted.
    /// </summary>
    private static object Event(string name, int level) =>
        new { @event = name, at = "2026-12-23T10:00:00.000Z", values = new { scene = "Game", level } };

    [Fact]
    public async Task Stored_events_read_back_in_order_with_the_report_key_only()
    {
        using var service = AccountServiceHost.Start("sqlite", "Analytics:ReportKey=report-key-1");
        var (stored, answer) = await Post(service.Http, "v1/analytics/events", new { events = new[] { Event("won-level", 1), Event("lost-level", 2), Event("play_click", 3) } },
            await DeviceKey(service.Http));
        Assert.Equal(HttpStatusCode.Accepted, stored);
        Assert.Equal(3, answer.GetProperty("stored").GetInt32());

        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(service.Http, "v1/analytics/events")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(service.Http, "v1/analytics/events", "report-key-2")).Status);

        var (ok, all) = await Get(service.Http, "v1/analytics/events", "report-key-1");
        Assert.Equal(HttpStatusCode.OK, ok);
        var events = all.GetProperty("events").EnumerateArray().ToArray();
        // The outer "event" is the posted object inside its stored envelope, which also has an id;
        // the inner "event" is the name given to it. The order must be that of the batch.
        Assert.Equal(["won-level", "lost-level", "play_click"], events.Select(e => e.GetProperty("event").GetProperty("event").GetString()));
        Assert.Equal(2, events[1].GetProperty("event").GetProperty("values").GetProperty("level").GetInt32());

        // "after" excludes the id it names: given the first event's id and a limit of 1, the page
        // holds the second event alone.
        var after = events[0].GetProperty("id").GetInt64();
        var (_, page) = await Get(service.Http, $"v1/analytics/events?after={after}&limit=1", "report-key-1");
        Assert.Equal("lost-level", page.GetProperty("events")[0].GetProperty("event").GetProperty("event").GetString());
        Assert.Equal(1, page.GetProperty("events").GetArrayLength());
    }

    [Fact]
    public async Task Without_a_report_key_nobody_reads_the_events()
    {
        // No report key is configured here. The answer is then 403 for reading as such, not the
        // 401 that a wrong key gets when one is set.
        using var service = AccountServiceHost.Start();
        var (status, body) = await Get(service.Http, "v1/analytics/events", "");
        Assert.Equal((HttpStatusCode.Forbidden, "NotAllowed"), (status, Error(body).Name));
    }

    /// <summary>
    /// Each row holds a raw body, the expected status and a fragment of the expected report. The
    /// sizes sit just past their limits: 301 events against 300, a name of 201 characters against
    /// 200, a lostReason of 101 against 100. The name of 262,144 characters breaks the name limit
    /// as well, yet must give 413, so the size of the body is judged first.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> BadBatches => new()
    {
        { "[]", HttpStatusCode.BadRequest, "{\"events\"" },
        { "{\"events\": [{\"at\": \"2026-12-23T10:00:00Z\", \"values\": {}}]}", HttpStatusCode.BadRequest, "Event 0 has no \"event\"" },
        { "{\"events\": [{\"event\": \"x\", \"at\": \"yesterday\", \"values\": {}}]}", HttpStatusCode.BadRequest, "\"at\"" },
        { "{\"events\": [{\"event\": \"x\", \"at\": \"2026-12-23T10:00:00Z\", \"values\": 3}]}", HttpStatusCode.BadRequest, "\"values\"" },
        { "{\"events\": [" + string.Join(",", Enumerable.Repeat("{\"event\":\"x\",\"at\":\"2026-12-23T10:00:00Z\",\"values\":{}}", 301)) + "]}", HttpStatusCode.BadRequest, "at most 300" },
        { "{\"events\": [{\"event\": \"" + new string('x', 256 * 1024) + "\"}]}", HttpStatusCode.RequestEntityTooLarge, "larger than" },
        // The fields the report counts by are kept in columns of their own, so an event may not overflow them.
        { "{\"events\": [{\"event\": \"" + new string('x', 201) + "\", \"at\": \"2026-12-23T10:00:00Z\", \"values\": {}}]}", HttpStatusCode.BadRequest, "longer than 200" },
        { "{\"events\": [{\"event\": \"lost-level\", \"at\": \"2026-12-23T10:00:00Z\", \"values\": {\"lostReason\": \"" + new string('r', 101) + "\"}}]}", HttpStatusCode.BadRequest, "lostReason is longer than 100" },
        { "{\"events\": [", HttpStatusCode.BadRequest, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task A_bad_batch_is_refused_whole(string body, HttpStatusCode status, string report)
    {
        using var service = AccountServiceHost.Start("sqlite", "Analytics:ReportKey=k");
        // Built by hand because some of the rows are not valid JSON, which the Post helper could
        // not send from an object.
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/analytics/events") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", await DeviceKey(service.Http));
        using var response = await service.Http.SendAsync(request);
        Assert.Equal(status, response.StatusCode);
        var answer = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Contains(report, Error(answer).Report);
        // Nothing may be stored from a refused batch, not even from the row with 301 events that
        // are each valid by themselves.
        Assert.Equal(0, (await Get(service.Http, "v1/analytics/events", "k")).Body.GetProperty("events").GetArrayLength());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Events_are_taken_only_with_a_device_key_or_a_session_ticket_and_within_the_daily_quota(string provider)
    {
        // The limits are made small enough to reach in a few calls: 5 events a day for one sender,
        // and 2 device keys a day for one address.
        using var service = AccountServiceHost.Start(provider, "Analytics:ReportKey=k", "Analytics:EventsPerDay=5", "Analytics:KeysPerAddressPerDay=2");
        var http = service.Http;
        var batch = new { events = new[] { Event("won-level", 1), Event("won-level", 2) } };
        // No bearer, an invented one, and the report key: the last opens reading only and must not
        // allow writing.
        foreach (var bearer in new[] { null, "made-up-key", "k" })
        {
            var (status, body) = await Post(http, "v1/analytics/events", batch, bearer);
            Assert.Equal((HttpStatusCode.Unauthorized, "NotAuthenticated"), (status, Error(body).Name));
        }

        var key = await DeviceKey(http);
        Assert.Equal(HttpStatusCode.Accepted, (await Post(http, "v1/analytics/events", batch, key)).Status);
        Assert.Equal(HttpStatusCode.Accepted, (await Post(http, "v1/analytics/events", batch, key)).Status);
        // A third batch would pass the five of the day: refused whole, nothing of it stored.
        var (over, refused) = await Post(http, "v1/analytics/events", batch, key);
        Assert.Equal((HttpStatusCode.TooManyRequests, "QuotaExceeded"), (over, Error(refused).Name));
        // The two accepted batches make 4, and a third would make 6. One more event makes exactly
        // 5 and is accepted, so the refused batch used up nothing of the quota.
        Assert.Equal(HttpStatusCode.Accepted, (await Post(http, "v1/analytics/events", new { events = new[] { Event("won-level", 3) } }, key)).Status);
        // One day on, the same key has room for a batch again.
        service.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(HttpStatusCode.Accepted, (await Post(http, "v1/analytics/events", batch, key)).Status);

        // A logged-in player's ticket opens the door too, with a quota of its own.
        var (_, ann) = await Register(http, "ann@example.com", "rolling-ball", "Ann");
        Assert.Equal(HttpStatusCode.Accepted, (await Post(http, "v1/analytics/events", batch, ann.GetProperty("sessionTicket").GetString())).Status);

        // One address gets a few keys a day, not a key per batch.
        await DeviceKey(http, "test-device-0002");
        // This is the third key asked for from this address, with the limit at 2. Post is called
        // directly because the refusal itself is what gets checked.
        var (more, tooMany) = await Post(http, "v1/analytics/devices", new { deviceId = "test-device-0003" });
        Assert.Equal((HttpStatusCode.TooManyRequests, "QuotaExceeded"), (more, Error(tooMany).Name));
        // The accepted events are 2 + 2 + 1 on the first day, then 2 with the key and 2 with the
        // ticket after the clock moved: 9. The refused batches add none.
        Assert.Equal(9, (await Get(http, "v1/analytics/events", "k")).Body.GetProperty("events").GetArrayLength());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Events_past_the_retention_are_removed_by_the_service(string provider)
    {
        using var service = AccountServiceHost.Start(provider, "Analytics:ReportKey=k", "Analytics:RetentionDays=90");
        var key = await DeviceKey(service.Http);
        await Post(service.Http, "v1/analytics/events", new { events = new[] { Event("old", 1) } }, key);
        // The two moves put the first event at 60 + 31 = 91 days, past the 90 kept, and the second
        // at 31. Both carry the same "at", so age must be counted from when the service took them
        // in.
        service.Clock.Advance(TimeSpan.FromDays(60));
        await Post(service.Http, "v1/analytics/events", new { events = new[] { Event("recent", 2) } }, key);
        service.Clock.Advance(TimeSpan.FromDays(31));

        // Calling the removal directly lets the test await its end instead of waiting for the
        // background round.
        var retention = service.App.Services.GetRequiredService<Tumbleroll.Server.AnalyticsRetention>();
        await retention.RemoveOld();   // its own hourly round may have been first, woken by the moved clock
        var left = (await Get(service.Http, "v1/analytics/events", "k")).Body.GetProperty("events").EnumerateArray();
        Assert.Equal(["recent"], left.Select(e => e.GetProperty("event").GetProperty("event").GetString()));
    }
}
