using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Tumbleroll.Server;

/// <summary>
/// Removes events older than Analytics:RetentionDays, at start and then every hour, in slices so
/// no single statement holds the table for long. Several instances doing it at once is harmless.
/// </summary>
public sealed class AnalyticsRetention(IServiceScopeFactory scopes, TimeProvider clock, IOptions<AnalyticsSettings> settings,
    ILogger<AnalyticsRetention> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromHours(1);
    private const int Slice = 10_000;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await RemoveOld(stop);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Removing old analytics events failed ({Reason}); trying again in an hour", e.GetBaseException().Message);
            }
            try { await Task.Delay(Interval, clock, stop); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>Removes what is past the retention; the number of events removed.</summary>
    public async Task<int> RemoveOld(CancellationToken stop = default)
    {
        var before = clock.GetUtcNow() - TimeSpan.FromDays(Math.Max(0, settings.Value.RetentionDays));
        int total = 0;
        using var scope = scopes.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<AccountsDb>();
        while (true)
        {
            var ids = db.AnalyticsEvents.Where(e => e.ReceivedAt < before).OrderBy(e => e.Id).Select(e => e.Id).Take(Slice);
            int n = await db.AnalyticsEvents.Where(e => ids.Contains(e.Id)).ExecuteDeleteAsync(stop);
            total += n;
            if (n < Slice) break;
        }
        if (total > 0) log.LogInformation("Removed {Count} analytics events older than {Days} days", total, settings.Value.RetentionDays);
        return total;
    }
}
