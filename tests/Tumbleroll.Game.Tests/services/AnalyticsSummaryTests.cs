using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Tumbleroll.Server;
using Tumbleroll.Tests.Game.Services;
using static Tumbleroll.Tests.Server.AccountApi;

namespace Tumbleroll.Tests.Server;

public sealed class AnalyticsSummaryTests : IDisposable
{
    private readonly string _player = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-summary-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(_player)) Directory.Delete(_player, recursive: true);
    }

    // A few thousand rides of sixty players over five levels, with the odd ones a real log holds:
    // times that need cutting to the hundredth, a loss with no reason, a level that is no whole
    // number, and clicks between the rides.
    private static List<string> Events()
    {
        var lines = new List<string>();
        uint x = 12345;
        uint Next() => x = x * 1664525 + 1013904223;
        for (int i = 0; i < 3000; i++)
        {
            string player = "p" + Next() % 60;
            int level = 1 + (int)(Next() % 5);
            switch (Next() % 10)
            {
                case < 6: lines.Add(AnalyticsReportTests.Won(level, 10 + Next() % 400000 / 10000.0, stars: 1 + (int)(Next() % 3), player: player)); break;
                case 6: lines.Add(AnalyticsReportTests.Lost(level, "laser", player)); break;
                case 7: lines.Add(AnalyticsReportTests.Lost(level, "timer", player)); break;
                case 8: lines.Add(AnalyticsReportTests.Lost(level, "", player)); break;
                default: lines.Add($$$"""{"event":"play_click","at":"2026-12-23T10:00:00.000Z","id":"{{{Guid.NewGuid():N}}}","values":{"uniqueIdentifier":"{{{player}}}"}}"""); break;
            }
        }
        lines.Add("""{"event":"won-level","at":"2026-12-23T10:00:00.000Z","values":{"level":2.5,"time":3}}""");
        return lines;
    }

    private string Run(params string[] args)
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        int code = CommandLine.Run(["analytics", "report", "--data-dir", _player, .. args], o, e);
        Assert.True(code == 0, e.ToString());
        // The first line says where the events came from; the rest is the report itself.
        return string.Join('\n', o.ToString().Replace("\r", "").Split('\n').Skip(1));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_collectors_totals_are_the_local_reports_on_the_same_events(string provider)
    {
        using var service = AccountServiceHost.Start(provider, "Analytics:ReportKey=report-key");
        var events = Events();
        using (var scope = service.App.Services.CreateScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<AccountsDb>();
            // Stored as the collector stores what it is sent, with the fields the report counts by;
            // every third event as one stored before the service kept those fields (its JSON alone).
            foreach (var (e, i) in events.Select((e, i) => (e, i)))
            {
                using var doc = System.Text.Json.JsonDocument.Parse(e);
                db.AnalyticsEvents.Add(i % 3 == 0 ? new AnalyticsEvent { ReceivedAt = DateTimeOffset.UtcNow, Json = e } : RideFields.Event(doc.RootElement, DateTimeOffset.UtcNow));
            }
            await db.SaveChangesAsync();
        }
        Directory.CreateDirectory(Path.Combine(_player, "analytics"));
        File.WriteAllLines(Path.Combine(_player, "analytics", EventLogAnalytics.FileName), events);

        var local = Run();
        var remote = Run("--server", service.Address.AbsoluteUri, "--key", "report-key");
        Assert.Contains("Level 5:", local);
        Assert.Contains("proposed star times", local);
        Assert.Contains("lost by unknown", local);
        Assert.Contains("1 events could not be read", local);
        Assert.Equal(local, remote);

        // The summary is the database's answer: a fixed number of bins a level, whatever the events.
        var (status, summary) = await Get(service.Http, "v1/analytics/summary?within=1:2000", "report-key");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(events.Count, summary.GetProperty("events").GetInt64());
        var level1 = summary.GetProperty("levels")[0];
        Assert.Equal(LevelSummary.BinCount, level1.GetProperty("bins").GetArrayLength());
        Assert.True(level1.GetProperty("withinThreeStar").GetInt32() > 0);
        Assert.Equal(HttpStatusCode.BadRequest, (await Get(service.Http, "v1/analytics/summary?within=1:x;drop", "report-key")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(service.Http, "v1/analytics/summary", "wrong")).Status);
    }
}
