/*
 * Runs a set of polling loops as a background service. ExecuteAsync starts them; each Work loop
 * calls Next until nothing is waiting, then sleeps until Wake or the poll interval. Next goes
 * through Claim, the verifier, and then Record or Release. The state lives in the Runs row: Claim
 * moves it to Verifying, Record to Accepted or Refused, Release back to Queued. Record and Release
 * match on the claiming worker's name, so a worker that lost its claim changes nothing. An
 * accepted run also updates BestTimes and, through Recount, the BoardSeconds counts that ranks are
 * summed from.
 */
using System.Data.Common;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
using Microsoft.Extensions.Options;

namespace Tumbleroll.Server;

/// <summary>
/// The runs waiting to be ridden again, kept in the database so that every instance of the
/// service shares them: a worker claims the oldest waiting run (on PostgreSQL with FOR UPDATE
/// SKIP LOCKED, so workers of several instances never take the same one; on SQLite, one worker),
/// rides it, and records the verdict only while its claim is still its own. A claim that runs out
/// (its instance died mid-ride) frees the run for the next worker, so every run gets one verdict.
/// </summary>
public sealed class RunQueue(IServiceScopeFactory scopes, IRunVerifier verifier, IOptions<LeaderboardSettings> options,
    TimeProvider clock, ILogger<RunQueue> log) : BackgroundService
{
    private readonly LeaderboardSettings _settings = options.Value;
    /// <summary>
    /// Releases add up while the workers are busy; a leftover one only makes a later wait return at
    /// once and costs one extra look at the queue.
    /// </summary>
    private readonly SemaphoreSlim _wake = new(0);
    /// <summary>
    /// The Guid keeps names apart even when machine name and process id repeat, as they can between
    /// containers. Claims are told apart by this name alone.
    /// </summary>
    private readonly string _instance = Shorten($"{Environment.MachineName}:{Environment.ProcessId}:{Guid.NewGuid():N}");

    /// <summary>
    /// Keeps the end, where the 32 digits of the Guid are, and drops the start of a long machine
    /// name. With 72 characters here, the "/0" that ExecuteAsync adds still fits the 80 of the
    /// ClaimedBy column.
    /// </summary>
    private static string Shorten(string id) => id.Length > 72 ? id[^72..] : id;

    /// <summary>A run arrived: an idle worker looks at once rather than at its next poll.</summary>
    public void Wake() => _wake.Release();

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        bool sqlite;
        using (var scope = scopes.CreateScope()) sqlite = scope.ServiceProvider.GetRequiredService<AccountsDb>().Database.IsSqlite();
        // The claim statement takes no row lock on SQLite, so one loop runs there whatever the
        // Workers setting says.
        int workers = sqlite ? 1 : Math.Max(1, _settings.Workers);
        await Task.WhenAll(Enumerable.Range(0, workers).Select(i => Task.Run(() => Work($"{_instance}/{i}", stop), stop)));
    }

    private async Task Work(string me, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // After a run it looks again at once, so a backlog is worked off without pauses;
                // it sleeps only when nothing was waiting. The floor of 0.01 s keeps a poll
                // setting of zero or less from spinning or throwing.
                if (!await Next(me, stop))
                    await _wake.WaitAsync(TimeSpan.FromSeconds(Math.Max(0.01, _settings.PollSeconds)), stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is DbException or InvalidOperationException or DbUpdateException or TimeoutException)
            {
                // A database that is briefly away must not end the loop. A run claimed before the
                // failure stays in Verifying until its claim runs out, and is then claimed again.
                log.LogWarning("Run queue: {Reason}; trying again shortly", e.GetBaseException().Message);
                await Task.Delay(TimeSpan.FromSeconds(1), stop);
            }
        }
    }

    /// <summary>Claims, rides and records one run; false when none was waiting.</summary>
    public async Task<bool> Next(string me, CancellationToken stop)
    {
        Claimed? run;
        // The scope, and the database context with it, is gone before the ride begins, so no
        // connection is held while the game works. Recording opens a fresh one.
        using (var scope = scopes.CreateScope())
            run = await Claim(scope.ServiceProvider.GetRequiredService<AccountsDb>(), me, stop);
        if (run == null) return false;

        var watch = System.Diagnostics.Stopwatch.StartNew();
        var verdict = await verifier.VerifyAsync(run.Replay, stop);
        using (var scope = scopes.CreateScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<AccountsDb>();
            // No verdict was reached, so the run is given back instead of refused. It keeps its Id
            // and so its place in the queue; the second's pause stops the loop from claiming it
            // again and again while no game can be run.
            if (verdict.Retry)
            {
                log.LogWarning("Run {Run} left in the queue: {Reason}", run.Id, verdict.Message);
                await Release(db, run.Id, me, stop);
                await Task.Delay(TimeSpan.FromSeconds(1), stop);
                return true;
            }
            // Compares what the game found with what was claimed when submitting; null means
            // accepted.
            var refusal = verdict.Refusal(run.World, run.Level, run.TimeHundredths);
            bool recorded = await Record(db, run, me, refusal, stop);
            if (recorded)
                log.LogInformation("Run {Run} (level {World}-{Level}, {Time:F2} s) {Verdict} in {Ms:F0} ms", run.Id, run.World, run.Level,
                    run.TimeHundredths / 100.0, refusal == null ? "accepted" : "refused: " + refusal, watch.Elapsed.TotalMilliseconds);
            else log.LogWarning("Run {Run}: its claim ran out while it was ridden; another worker's verdict stands", run.Id);
        }
        return true;
    }

    private sealed record Claimed(long Id, string AccountId, int World, int Level, int TimeHundredths, bool Assisted, byte[] Replay);

    /// <summary>
    /// Choosing and marking the run happen in one UPDATE, so there is no gap in which another
    /// worker could pick the same row. Waiting runs and those with a claim that ran out are taken
    /// alike, lowest Id first; null when there is neither. On PostgreSQL, SKIP LOCKED passes over
    /// rows another worker is just claiming instead of waiting for them.
    /// </summary>
    private async Task<Claimed?> Claim(AccountsDb db, string me, CancellationToken stop)
    {
        var now = clock.GetUtcNow();
        bool sqlite = db.Database.IsSqlite();
        var lockRow = sqlite ? "" : " FOR UPDATE SKIP LOCKED";
        var sql = $"""
            UPDATE "Runs" SET "State" = {(int)RunState.Verifying}, "ClaimedBy" = @me, "ClaimedUntil" = @until, "Claims" = "Claims" + 1
            WHERE "Id" = (SELECT "Id" FROM "Runs"
                          WHERE "State" = {(int)RunState.Queued} OR ("State" = {(int)RunState.Verifying} AND "ClaimedUntil" < @now)
                          ORDER BY "Id" LIMIT 1{lockRow})
            RETURNING "Id", "AccountId", "World", "Level", "TimeHundredths", "Assisted", "Replay"
            """;
        var conn = db.Database.GetDbConnection();
        // Opened by hand because the command below is run directly, not through EF Core; the
        // finally gives the connection back on each way out.
        await db.Database.OpenConnectionAsync(stop);
        try
        {
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            Add(cmd, "me", me);
            // The claim has to outlast the ride: with the default settings it holds for 30 s
            // against a ride limit of 10 s. Less than one second is raised to one.
            Add(cmd, "until", Time(sqlite, now + TimeSpan.FromSeconds(Math.Max(1, _settings.ClaimSeconds))));
            Add(cmd, "now", Time(sqlite, now));
            await using var r = await cmd.ExecuteReaderAsync(stop);
            if (!await r.ReadAsync(stop)) return null;
            return new Claimed(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetBoolean(5), (byte[])r.GetValue(6));
        }
        finally
        {
            await db.Database.CloseConnectionAsync();
        }
    }

    // The verdict counts only while the claim is this worker's; an accepted run becomes the
    // player's best on its board when it beats what is there, in the same transaction.
    private async Task<bool> Record(AccountsDb db, Claimed run, string me, string? refusal, CancellationToken stop)
    {
        var now = clock.GetUtcNow();
        bool sqlite = db.Database.IsSqlite();
        var strategy = db.Database.CreateExecutionStrategy();
        // An execution strategy that retries needs the whole transaction inside its delegate, so
        // that a retry starts over from BEGIN. The delegate may therefore run more than once.
        return await strategy.ExecuteAsync(async () =>
        {
            await using var tx = await db.Database.BeginTransactionAsync(stop);
            // The count of changed rows tells whether the claim still held: 1 if so, 0 if another
            // worker has taken the run, and then nothing else is written. The expiry time is not
            // checked, so a late verdict still counts as long as nobody else claimed the run.
            int changed = await db.Runs.Where(r => r.Id == run.Id && r.ClaimedBy == me && r.State == RunState.Verifying)
                .ExecuteUpdateAsync(u => u.SetProperty(r => r.State, refusal == null ? RunState.Accepted : RunState.Refused)
                    .SetProperty(r => r.Reason, refusal)
                    .SetProperty(r => r.VerifiedAt, now), stop);
            if (changed == 1 && refusal == null)
            {
                // Cast to a nullable so that having no best yet reads as null and not as a time of
                // 0. It must be read before the upsert below replaces it.
                int? before = await db.BestTimes.Where(b => b.AccountId == run.AccountId && b.World == run.World && b.Level == run.Level && b.Assisted == run.Assisted)
                    .Select(b => (int?)b.TimeHundredths).FirstOrDefaultAsync(stop);
                var conn = db.Database.GetDbConnection();
                await using var cmd = conn.CreateCommand();
                cmd.Transaction = tx.GetDbTransaction();
                // Only a strictly faster time replaces the old one, so an equal time keeps the
                // earlier run and its AchievedAt, which breaks ties on the board.
                cmd.CommandText = """
                    INSERT INTO "BestTimes" ("AccountId", "World", "Level", "Assisted", "TimeHundredths", "RunId", "AchievedAt")
                    VALUES (@account, @world, @level, @assisted, @time, @run, @at)
                    ON CONFLICT ("AccountId", "World", "Level", "Assisted") DO UPDATE
                      SET "TimeHundredths" = excluded."TimeHundredths", "RunId" = excluded."RunId", "AchievedAt" = excluded."AchievedAt"
                      WHERE excluded."TimeHundredths" < "BestTimes"."TimeHundredths"
                    """;
                Add(cmd, "account", run.AccountId);
                Add(cmd, "world", run.World);
                Add(cmd, "level", run.Level);
                Add(cmd, "assisted", run.Assisted);
                Add(cmd, "time", run.TimeHundredths);
                Add(cmd, "run", run.Id);
                Add(cmd, "at", Time(sqlite, now));
                await cmd.ExecuteNonQueryAsync(stop);
                // The board's per-second counts where the player's best left and where it landed,
                // counted again from the board itself, so racing instances still leave them right.
                if (before is { } was && was / 100 != run.TimeHundredths / 100)
                    await Recount(db, tx.GetDbTransaction(), run.World, run.Level, run.Assisted, was / 100, stop);
                // With a best of 1234 and a run of 1180, second 12 is counted again above and
                // second 11 here. A run of 1250 stays in second 12, so one count is enough. A
                // slower run is counted too, which leaves the numbers as they were.
                await Recount(db, tx.GetDbTransaction(), run.World, run.Level, run.Assisted, run.TimeHundredths / 100, stop);
            }
            await tx.CommitAsync(stop);
            return changed == 1;
        });
    }

    /// <summary>Counts a board's players in one second again, from the best times themselves.</summary>
    public static async Task Recount(AccountsDb db, System.Data.Common.DbTransaction? tx, int world, int level, bool assisted, int second, CancellationToken stop)
    {
        // Inside Record the transaction already has the connection open; a caller without one gets
        // it opened here.
        if (db.Database.GetDbConnection().State != System.Data.ConnectionState.Open) await db.Database.OpenConnectionAsync(stop);
        await using var cmd = db.Database.GetDbConnection().CreateCommand();
        cmd.Transaction = tx;
        // A count without GROUP BY gives one row even when nothing matches, so a second that its
        // last player left is set to 0 instead of keeping its old number.
        cmd.CommandText = """
            INSERT INTO "BoardSeconds" ("World", "Level", "Assisted", "Second", "Players")
            SELECT @world, @level, @assisted, @second, count(*) FROM "BestTimes"
            WHERE "World" = @world AND "Level" = @level AND "Assisted" = @assisted AND "TimeHundredths" >= @from AND "TimeHundredths" < @to
            ON CONFLICT ("World", "Level", "Assisted", "Second") DO UPDATE SET "Players" = excluded."Players"
            """;
        Add(cmd, "world", world);
        Add(cmd, "level", level);
        Add(cmd, "assisted", assisted);
        Add(cmd, "second", second);
        // The range takes in its start but not its end: second 12 covers 1200 to 1299, the same
        // split as TimeHundredths / 100.
        Add(cmd, "from", second * 100);
        Add(cmd, "to", second * 100 + 100);
        await cmd.ExecuteNonQueryAsync(stop);
    }

    /// <summary>
    /// Guarded like Record: if the claim has passed to another worker, its run is not pulled back
    /// into the queue.
    /// </summary>
    private static async Task Release(AccountsDb db, long id, string me, CancellationToken stop) =>
        await db.Runs.Where(r => r.Id == id && r.ClaimedBy == me && r.State == RunState.Verifying)
            .ExecuteUpdateAsync(u => u.SetProperty(r => r.State, RunState.Queued).SetProperty(r => r.ClaimedBy, (string?)null), stop);

    // SQLite keeps times as UTC ticks (so it can compare them); PostgreSQL as timestamps.
    private static object Time(bool sqlite, DateTimeOffset at) => sqlite ? at.UtcTicks : at.ToUniversalTime();

    /// <summary>
    /// Takes the name without the "@" that the SQL texts use. Values travel as parameters, so their
    /// types are left to the database provider.
    /// </summary>
    private static void Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = "@" + name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }
}
