/*
 * Drives the running account service over HTTP to pin down how v1/analytics/events stores, lists
 * and refuses batches. Each test starts a service of its own, so events never carry over from one
 * test to another, and disposing it removes the database. The Analytics:ReportKey setting passed
 * to Start decides who may read, while posting is done without a key. Requests go through the
 * AccountApi helpers, except where a body must arrive exactly as written.
 */
using System.Net;
using System.Text;
using static Tumbleroll.Tests.Server.AccountApi;

namespace Tumbleroll.Tests.Server;

public sealed class AnalyticsCollectorTests
{
    /// <summary>
    /// The @ only lets C# accept the keyword as a name, so the JSON property is plain "event".
    /// </summary>
    private static object Event(string name, int level) =>
        new { @event = name, at = "2026-12-23T10:00:00.000Z", values = new { scene = "Game", level } };

    [Fact]
    public async Task Stored_events_read_back_in_order_with_the_report_key_only()
    {
        using var service = AccountServiceHost.Start("sqlite", "Analytics:ReportKey=report-key-1");
        var (stored, answer) = await Post(service.Http, "v1/analytics/events", new { events = new[] { Event("won-level", 1), Event("lost-level", 2), Event("play_click", 3) } });
        Assert.Equal(HttpStatusCode.Accepted, stored);
        Assert.Equal(3, answer.GetProperty("stored").GetInt32());

        // With a key configured, a missing key and a wrong one both give 401; with none configured
        // the answer is 403.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(service.Http, "v1/analytics/events")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(service.Http, "v1/analytics/events", "report-key-2")).Status);

        var (ok, all) = await Get(service.Http, "v1/analytics/events", "report-key-1");
        Assert.Equal(HttpStatusCode.OK, ok);
        var events = all.GetProperty("events").EnumerateArray().ToArray();
        // The outer "event" is the stored record's field beside its "id"; the inner one is the
        // name inside the posted event.
        Assert.Equal(["won-level", "lost-level", "play_click"], events.Select(e => e.GetProperty("event").GetProperty("event").GetString()));
        Assert.Equal(2, events[1].GetProperty("event").GetProperty("values").GetProperty("level").GetInt32());

        // The after parameter is exclusive: the first event's id brings back the second, and
        // limit=1 holds back the third.
        var after = events[0].GetProperty("id").GetInt64();
        var (_, page) = await Get(service.Http, $"v1/analytics/events?after={after}&limit=1", "report-key-1");
        Assert.Equal("lost-level", page.GetProperty("events")[0].GetProperty("event").GetProperty("event").GetString());
        Assert.Equal(1, page.GetProperty("events").GetArrayLength());
    }

    [Fact]
    public async Task Without_a_report_key_nobody_reads_the_events()
    {
        using var service = AccountServiceHost.Start();
        var (status, body) = await Get(service.Http, "v1/analytics/events", "");
        Assert.Equal((HttpStatusCode.Forbidden, "NotAllowed"), (status, Error(body).Name));
    }

    /// <summary>
    /// Each row is a raw body, the status and a piece of the error report. 501 events is one past
    /// the limit of 500, and the long name alone fills 1 MiB, so its wrapping takes the body over
    /// that.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> BadBatches => new()
    {
        { "[]", HttpStatusCode.BadRequest, "{\"events\"" },
        { "{\"events\": [{\"at\": \"2026-12-23T10:00:00Z\", \"values\": {}}]}", HttpStatusCode.BadRequest, "Event 0 has no \"event\"" },
        { "{\"events\": [{\"event\": \"x\", \"at\": \"yesterday\", \"values\": {}}]}", HttpStatusCode.BadRequest, "\"at\"" },
        { "{\"events\": [{\"event\": \"x\", \"at\": \"2026-12-23T10:00:00Z\", \"values\": 3}]}", HttpStatusCode.BadRequest, "\"values\"" },
        { "{\"events\": [" + string.Join(",", Enumerable.Repeat("{\"event\":\"x\",\"at\":\"2026-12-23T10:00:00Z\",\"values\":{}}", 501)) + "]}", HttpStatusCode.BadRequest, "at most 500" },
        { "{\"events\": [{\"event\": \"" + new string('x', 1024 * 1024) + "\"}]}", HttpStatusCode.RequestEntityTooLarge, "larger than" },
        { "{\"events\": [", HttpStatusCode.BadRequest, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task A_bad_batch_is_refused_whole(string body, HttpStatusCode status, string report)
    {
        using var service = AccountServiceHost.Start("sqlite", "Analytics:ReportKey=k");
        // Sent as raw text because one of the bodies is cut off and could not come from
        // serializing an object.
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await service.Http.PostAsync("v1/analytics/events", content);
        Assert.Equal(status, response.StatusCode);
        var answer = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Contains(report, Error(answer).Report);
        Assert.Equal(0, (await Get(service.Http, "v1/analytics/events", "k")).Body.GetProperty("events").GetArrayLength());
    }
}
