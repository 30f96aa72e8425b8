using System.Collections.Concurrent;
using System.Text.Json;
using Tumbleroll.Tests.Server;

namespace Tumbleroll.Tests.Game.Services;

public sealed class AnalyticsCollectorTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-analytics-{Guid.NewGuid():N}");
    private int _status = 202;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    // A collector that hands out one device key and then answers batches with the test's status.
    private LoopbackServer Server() => new((request, body) =>
        request.Url!.AbsolutePath.EndsWith("/devices", StringComparison.Ordinal) ? (201, "{\"deviceKey\":\"key-1\"}")
        : (_status, _status == 202 ? $"{{\"stored\":{JsonDocument.Parse(body).RootElement.GetProperty("events").GetArrayLength()}}}" : "{}"));

    private static List<(string Method, string Url, string? Authorization, string Body, int Status)> Batches(LoopbackServer server)
    {
        lock (server.Requests) return server.Requests.Where(r => r.Url.EndsWith("/events", StringComparison.Ordinal)).ToList();
    }

    // A long round, so only the test's own flushes send anything.
    private AnalyticsCollector Collector(Uri address, int batchSize = 100) =>
        new(new EventLogAnalytics(_folder), address, batchSize: batchSize, interval: TimeSpan.FromHours(1));

    private static void Send(AnalyticsCollector c, int level) =>
        c.CustomEvent("won-level", [new("level", level), new("time", 12.5f)]);

    private static int[] Levels(string body) =>
        JsonDocument.Parse(body).RootElement.GetProperty("events").EnumerateArray()
            .Select(e => e.GetProperty("values").GetProperty("level").GetInt32()).ToArray();

    [Fact]
    public async Task Events_go_in_batches_in_order_and_a_failed_send_keeps_them_for_later()
    {
        using var server = Server();
        using var collector = Collector(server.Address, batchSize: 2);
        _status = 503;
        for (int i = 1; i <= 3; i++) Send(collector, i);

        Assert.False(await collector.FlushAsync());
        Assert.Equal(3, collector.Pending);
        Assert.Equal(3, new EventLogAnalytics(_folder).ReadAll().Count());   // the log has them whatever the collector says

        _status = 202;
        Assert.True(await collector.FlushAsync());
        Assert.Equal(0, collector.Pending);
        // The sender may have tried on its own meanwhile; what the collector took is each event once, in order.
        var sent = Batches(server).Where(r => r.Status == 202).ToList();
        Assert.All(sent, r => Assert.Equal("/v1/analytics/events", r.Url));
        Assert.Equal([[1, 2], [3]], sent.Select(r => Levels(r.Body)));
        var first = JsonDocument.Parse(sent[0].Body).RootElement.GetProperty("events")[0];
        Assert.Equal("won-level", first.GetProperty("event").GetString());
        Assert.True(first.TryGetProperty("at", out _));
    }

    [Fact]
    public async Task What_one_run_could_not_send_the_next_run_sends()
    {
        using (var down = Collector(new Uri("http://127.0.0.1:9/")))
        {
            Send(down, 7);
            Assert.False(await down.FlushAsync());
        }
        using var server = Server();
        using var next = Collector(server.Address);
        Assert.True(await next.FlushAsync());
        Assert.Equal([7], Levels(Batches(server).Single().Body));
    }

    [Fact]
    public async Task The_device_key_is_asked_for_once_kept_for_the_next_run_and_asked_again_when_refused()
    {
        using var server = Server();
        using (var collector = Collector(server.Address, batchSize: 1))
        {
            Send(collector, 1);
            Send(collector, 2);
            Assert.True(await collector.FlushAsync());
        }
        using (var next = Collector(server.Address))
        {
            Send(next, 3);
            Assert.True(await next.FlushAsync());
            Assert.Single(server.Requests, r => r.Url.EndsWith("/devices", StringComparison.Ordinal));
            Assert.All(Batches(server), r => Assert.Equal("Bearer key-1", r.Authorization));

            // The collector forgot the key: the batch stays, and the next round asks for a new key.
            _status = 401;
            Send(next, 4);
            Assert.False(await next.FlushAsync());
            Assert.Equal(1, next.Pending);
            _status = 202;
            Assert.True(await next.FlushAsync());
            // Asked again after the refusal; the collector's own round may have asked once more
            // while the key was still refused, so at least once again.
            Assert.True(server.Requests.Count(r => r.Url.EndsWith("/devices", StringComparison.Ordinal)) >= 2);
        }
    }

    [Fact]
    public async Task A_batch_keeps_within_the_collector_s_byte_cap()
    {
        using var server = Server();
        using var collector = Collector(server.Address, batchSize: 300);
        var big = new string('x', 100 * 1024);
        for (int i = 0; i < 5; i++) collector.CustomEvent("big", [new("level", i), new("note", big)]);
        Assert.True(await collector.FlushAsync());
        var sizes = Batches(server).Select(r => System.Text.Encoding.UTF8.GetByteCount(r.Body)).ToList();
        // Two 100 KB events fit a batch, three do not. The sender may already have taken the first
        // event on its own before the flush, so the batches are [2, 2, 1] or [1, 2, 2]: every
        // event once, in order, never three to a batch.
        var batches = Batches(server).Select(r => Levels(r.Body)).ToList();
        Assert.Equal([0, 1, 2, 3, 4], batches.SelectMany(b => b));
        Assert.All(batches, b => Assert.InRange(b.Length, 1, 2));
        Assert.All(sizes, n => Assert.True(n <= AnalyticsCollector.MaxBatchBytes, $"{n} bytes"));
    }

    [Fact]
    public async Task A_batch_the_collector_refuses_is_set_aside_not_dropped()
    {
        using var refused = LogExpect.Errors("the collector refused 1 events (400)");
        using var server = Server();
        using var collector = Collector(server.Address);
        _status = 400;
        Send(collector, 4);
        Assert.True(await collector.FlushAsync());
        Assert.Equal(0, collector.Pending);
        Assert.Contains("\"level\":4", File.ReadAllText(collector.RejectedPath));
    }

    [Theory]
    [InlineData(429)]   // throttled
    [InlineData(408)]
    [InlineData(503)]
    public async Task A_batch_the_collector_cannot_take_now_is_kept_for_the_next_try(int status)
    {
        using var server = Server();
        using var collector = Collector(server.Address);
        _status = status;
        Send(collector, 4);
        Assert.False(await collector.FlushAsync());
        Assert.Equal(1, collector.Pending);
        Assert.False(File.Exists(collector.RejectedPath));

        _status = 202;
        Assert.True(await collector.FlushAsync());
        Assert.Equal([4], Levels(server.Requests.Single(r => r.Status == 202).Body));
    }

    [Fact]
    public void After_each_failed_round_the_sender_waits_twice_as_long_up_to_its_limit_and_a_success_restores_the_round()
    {
        // What an earlier run left: the sender's first round has something to send.
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(Path.Combine(_folder, AnalyticsCollector.OutboxName),
            EventLogAnalytics.Encode("won-level", [new("level", 1), new("time", 12.5f)], DateTimeOffset.UnixEpoch));
        var clock = new WatchedClock();
        using var server = Server();
        _status = 503;
        using var collector = new AnalyticsCollector(new EventLogAnalytics(_folder, clock: clock), server.Address,
            interval: TimeSpan.FromSeconds(10), maxRetryDelay: TimeSpan.FromSeconds(60));

        var waits = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            // Nothing is sent again until the clock has moved on by the whole wait.
            var wait = clock.NextWait();
            waits.Add(wait.TotalSeconds);
            if (round == 4) break;
            if (round == 3) _status = 202;
            clock.Advance(wait);
        }

        Assert.Equal([20, 40, 60, 60, 10], waits);
        Assert.Equal([503, 503, 503, 503, 202], Batches(server).Select(r => r.Status));
        Assert.Equal(0, collector.Pending);
    }

    /// <summary>The library's fake clock, telling the test each wait set on it.</summary>
    private sealed class WatchedClock : FakeTimeProvider
    {
        private readonly BlockingCollection<TimeSpan> _waits = new();

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            // Told once the timer is set, so the test never moves the clock before it.
            var timer = base.CreateTimer(callback, state, dueTime, period);
            _waits.Add(dueTime);
            return timer;
        }

        public TimeSpan NextWait()
        {
            Assert.True(_waits.TryTake(out var wait, TimeSpan.FromSeconds(30)), "the sender set no wait");
            return wait;
        }
    }

    [Fact]
    public async Task The_game_hands_an_event_over_without_waiting_for_the_network()
    {
        var release = new ManualResetEventSlim();
        using var server = new LoopbackServer((request, _) =>
        {
            if (request.Url!.AbsolutePath.EndsWith("/devices", StringComparison.Ordinal)) return (201, "{\"deviceKey\":\"key-1\"}");
            release.Wait(TimeSpan.FromSeconds(20));
            return (202, "{\"stored\":1}");
        });
        using var collector = Collector(server.Address, batchSize: 1);
        Send(collector, 1);                 // a full batch: the sender starts a request that hangs
        Send(collector, 2);
        Send(collector, 3);
        Assert.Equal(3, new EventLogAnalytics(_folder).ReadAll().Count());
        release.Set();
        Assert.True(await collector.FlushAsync());
    }

    [Fact]
    public async Task With_a_collector_address_the_game_s_events_reach_it_as_well_as_the_log()
    {
        using var server = Server();
        using var game = new TestRuntime(TestRuntime.MakeDataFolder(null,
            ("Scenes/Game.json", """{ "objects": [ { "name": "Analytics", "components": [ { "type": "AnalyticsManager" } ] } ] }""")));
        AnalyticsManager.collectorAddress = server.Address;
        try
        {
            game.Host.LoadScene("Game");
            AnalyticsManager.instance!.sendClickedEvent("load-level-3");
            var collector = Assert.IsType<AnalyticsCollector>(AnalyticsManager.service);
            Assert.True(await collector.FlushAsync());
            var sent = JsonDocument.Parse(Batches(server).Single(r => r.Status == 202).Body).RootElement.GetProperty("events")[0];
            Assert.Equal("load-level-3_click", sent.GetProperty("event").GetString());
            Assert.Single(new EventLogAnalytics(Path.Combine(game.PlayerFolder, "analytics")).ReadAll());
        }
        finally
        {
            AnalyticsManager.ResetClassWideState();
        }
    }

    [Fact]
    public async Task The_account_service_stores_what_the_game_sends_and_the_report_reads_it_back_counting_each_event_once()
    {
        using var service = AccountServiceHost.Start("sqlite", "Analytics:ReportKey=designer-key");
        // The log sits in the player folder's analytics folder, where the report reads it.
        // Each event a second after the last: two alike in the same millisecond would be one event to the report.
        using (var collector = new AnalyticsCollector(new EventLogAnalytics(Path.Combine(_folder, "analytics"), clock: new FakeTimeProvider { AutoAdvanceAmount = TimeSpan.FromSeconds(1) }), service.Address, interval: TimeSpan.FromHours(1)))
        {
            Send(collector, 5);
            Send(collector, 5);
            collector.CustomEvent("lost-level", [new("level", 6), new("time", 3f), new("lostReason", "timer"), new("killerId", "")]);
            Assert.True(await collector.FlushAsync());
        }
        var (o, e) = (new StringWriter(), new StringWriter());
        int code = CommandLine.Run(["analytics", "report", "--data-dir", _folder, "--server", service.Address.AbsoluteUri, "--key", "designer-key", "--all-events"], o, e);
        Assert.True(code == 0, e.ToString());
        var output = o.ToString();
        Assert.Contains("3 events.", output);                  // the player's own log
        Assert.Contains("0 more events", output);              // the collector holds the same three
        Assert.Contains("Level 5: 2 plays, 2 wins, 0 losses", output);
        Assert.Contains("Level 6: 1 plays, 0 wins, 1 losses", output);

        // Without --all-events the collector answers with its own totals, the same three events.
        (o, e) = (new StringWriter(), new StringWriter());
        Assert.True(CommandLine.Run(["analytics", "report", "--data-dir", _folder, "--server", service.Address.AbsoluteUri, "--key", "designer-key"], o, e) == 0, e.ToString());
        Assert.Contains(": 3 events (its totals", o.ToString());
        Assert.Contains("Level 5: 2 plays, 2 wins, 0 losses", o.ToString());
    }
}
