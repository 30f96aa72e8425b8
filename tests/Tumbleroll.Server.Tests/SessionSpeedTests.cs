/*
 * Runs the account service over SQLite and PostgreSQL and checks, through its HTTP routes and its
 * database, that cached session tickets stop working when they should and that refresh tokens
 * renewed at the same moment stay correct. A test starts an AccountServiceHost, registers accounts
 * through Players, then sends renewals and logouts or changes the database directly, and judges
 * the answers. A Player holds the credentials of one login, so a test that renews successfully
 * must go on with the new ones. TableHold and the commit fault SQL force overlaps and failures
 * that timing alone would not give reliably.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Tumbleroll.Server;
using static Tumbleroll.Tests.Server.AccountApi;

namespace Tumbleroll.Tests.Server;

/// <summary>The ticket cache of account reads and the renewals written together, on the real service and database.</summary>
public sealed class SessionSpeedTests
{
    private const string Device = "device-one-1234";

    /// <summary>
    /// Compared by its four strings, which is what lets the answers be grouped by the player whose
    /// token was sent. After a renewal a `with` copy takes the new ticket and token and keeps the
    /// account and device.
    /// </summary>
    private sealed record Player(string AccountId, string Ticket, string Refresh, string Device);

    /// <summary>
    /// Registers the accounts all at once, yet Task.WhenAll returns them in index order, so element
    /// 0 is the account named playerp0 whichever request ends first. Names, e-mails and devices
    /// come from run and i: i = 3 gives playerp3 on device-p-0003. A second call on the same
    /// database needs another run, or it repeats the same e-mails.
    /// </summary>
    private static async Task<Player[]> Players(HttpClient http, int count, string run = "p")
    {
        return await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            var device = $"device-{run}-{i:D4}";
            var (status, body) = await Post(http, "v1/register/email", new { email = $"{run}{i}@example.com", password = "rolling-ball", userName = $"player{run}{i}", deviceId = device });
            Assert.Equal(HttpStatusCode.OK, status);
            return new Player(body.GetProperty("accountId").GetString()!, body.GetProperty("sessionTicket").GetString()!, body.GetProperty("refreshToken").GetString()!, device);
        }));
    }

    private static Task<(HttpStatusCode Status, JsonElement Body)> Renew(HttpClient http, string token, string device = Device) =>
        Post(http, "v1/session/renew", new { refreshToken = token, deviceId = device });

    /// <summary>
    /// Gives the user name on success and the status name otherwise, so one string comparison
    /// covers both outcomes: a refused ticket reads as "Unauthorized".
    /// </summary>
    private static async Task<string?> UserName(HttpClient http, Player p)
    {
        var (status, body) = await Get(http, "v1/accounts/" + p.AccountId, p.Ticket);
        return status == HttpStatusCode.OK ? body.GetProperty("userName").GetString() : status.ToString();
    }

    // The user name changed in the database, as an account change would write it.
    private static async Task Rename(AccountServiceHost service, string accountId, string name, bool tell)
    {
        using var scope = service.App.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<AccountsDb>();
        // ExecuteUpdateAsync sends the UPDATE at once, without tracked entities or SaveChanges, so
        // the cache learns of the change only from the AccountChanged call below.
        await db.Accounts.Where(a => a.Id == accountId).ExecuteUpdateAsync(u => u.SetProperty(a => a.UserName, name));
        if (tell) await service.App.Services.GetRequiredService<TicketCache>().AccountChanged(db, accountId);
    }

    /// <summary>
    /// cacheSeconds is only a switch: 1 becomes a cache of 300 seconds and 0 stays 0. Both run the
    /// same assertions, so caching must make no difference a client can see.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite", 1)]
    [InlineData("sqlite", 0)]
    [InlineData("postgres", 1)]
    [InlineData("postgres", 0)]
    public async Task A_cached_ticket_ends_at_logout_expiry_and_account_change_on_the_spot(string provider, int cacheSeconds)
    {
        // A long bound where the cache is on, so only the forgetting can make these pass.
        using var service = AccountServiceHost.Start(provider, "Accounts:TicketCacheSeconds=" + (cacheSeconds == 0 ? 0 : 300), "Accounts:SessionHours=2");
        var http = service.Http;
        // The `var` pattern matches whatever the array is, so the default branch is not taken; it
        // only names the array inside the expression.
        var (ann, bob) = await Players(http, 2) is var p ? (p[0], p[1]) : default;
        // These reads come before any change so that, with the cache on, the later checks meet
        // tickets that were already used.
        Assert.Equal("playerp0", await UserName(http, ann));
        Assert.Equal("playerp1", await UserName(http, bob));

        // With the cache off nobody is told, and the new name must still show on the next read.
        await Rename(service, ann.AccountId, "Annie", tell: cacheSeconds > 0);
        Assert.Equal("Annie", await UserName(http, ann));
        // Another account's ticket does not open this one, cached or not.
        Assert.Equal(HttpStatusCode.Forbidden, (await Get(http, "v1/accounts/" + ann.AccountId, bob.Ticket)).Status);

        var (_, loggedOut) = await Post(http, "v1/logout", new { refreshToken = ann.Refresh }, ann.Ticket);
        Assert.True(loggedOut.GetProperty("revoked").GetBoolean());
        Assert.Equal(nameof(HttpStatusCode.Unauthorized), await UserName(http, ann));
        // Ann's logout must end her ticket alone; Bob's shows that the forgetting is not
        // wholesale.
        Assert.Equal("playerp1", await UserName(http, bob));

        // 2.01 hours is 36 seconds past the two-hour session, reached by moving the service's
        // clock instead of waiting.
        service.Clock.Advance(TimeSpan.FromHours(2.01));
        Assert.Equal(nameof(HttpStatusCode.Unauthorized), await UserName(http, bob));
    }

    [SkippableFact]
    public async Task A_logout_or_an_account_change_on_one_instance_reaches_the_cache_of_another()
    {
        using var first = AccountServiceHost.Start("postgres", "Accounts:TicketCacheSeconds=300");
        using var second = first.Beside("Accounts:TicketCacheSeconds=300");
        var players = await Players(first.Http, 2);
        // Read through the second instance, so that its own cache has seen both tickets before the
        // first instance changes anything.
        Assert.Equal(["playerp0", "playerp1"], await Task.WhenAll(players.Select(p => UserName(second.Http, p))));

        await Post(first.Http, "v1/logout", new { refreshToken = players[0].Refresh }, players[0].Ticket);
        await Rename(first, players[1].AccountId, "Bobby", tell: true);
        // Polled, within a bound far below the cache's own 300 s: only the notice can do it.
        var wait = Stopwatch.StartNew();
        // Goes on while either effect is still missing, for at most ten seconds. Running out of
        // time does not fail here: the assertions after the loop read once more and report the
        // value they found.
        while ((await UserName(second.Http, players[0]) != nameof(HttpStatusCode.Unauthorized) || await UserName(second.Http, players[1]) != "Bobby")
               && wait.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(20);
        Assert.Equal(nameof(HttpStatusCode.Unauthorized), await UserName(second.Http, players[0]));
        Assert.Equal("Bobby", await UserName(second.Http, players[1]));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Many_renewals_at_once_each_get_their_own_session_and_token(string provider)
    {
        using var service = AccountServiceHost.Start(provider);
        var players = await Players(service.Http, 60);
        for (int turn = 0; turn < 2; turn++)
        {
            var renewed = await Task.WhenAll(players.Select(async p =>
            {
                // A client of its own gives each player its own connection pool, so the renewals
                // do not queue behind one another in a shared client.
                using var http = new HttpClient { BaseAddress = service.Address };
                var (status, body) = await Renew(http, p.Refresh, p.Device);
                Assert.Equal(HttpStatusCode.OK, status);
                Assert.Equal(p.AccountId, body.GetProperty("accountId").GetString());
                return p with { Ticket = body.GetProperty("sessionTicket").GetString()!, Refresh = body.GetProperty("refreshToken").GetString()! };
            }));
            // Old and new tokens are counted together: 60 sent and 60 received must make 120
            // different ones, which also rules out a token being handed back unchanged.
            Assert.Equal(2 * players.Length, renewed.Select(p => p.Refresh).Concat(players.Select(p => p.Refresh)).Distinct().Count());
            Assert.Equal(players.Length, renewed.Select(p => p.Ticket).Distinct().Count());
            // Each ticket is tried on its own player's account, so answers swapped between
            // renewals of one batch would show up as a refusal.
            foreach (var p in renewed) Assert.Equal(HttpStatusCode.OK, (await Get(service.Http, "v1/accounts/" + p.AccountId, p.Ticket)).Status);
            // The tokens just sent are spent, so the second turn must send their successors;
            // sending the old ones again would count as reuse.
            players = renewed;
        }
    }

    [SkippableTheory]
    [InlineData("sqlite", false)]
    [InlineData("postgres", false)]
    [InlineData("postgres", true)]
    public async Task One_token_renewed_many_times_at_once_wins_once_and_its_login_ends(string provider, bool twoInstances)
    {
        using var service = AccountServiceHost.Start(provider);
        // Null when one instance is enough; `using` accepts null and then disposes nothing.
        using var other = twoInstances ? service.Beside() : null;
        var players = await Players(service.Http, 10);
        // Two instances both read the tokens before either writes: the table is held until both wait on it.
        await using var hold = other == null ? null : await HoldTokens(service);
        // Every player's token sent eight times at once, to both instances in turn where there are two.
        var sent = Task.WhenAll(players.SelectMany(p => Enumerable.Range(0, 8).Select(async i =>
        {
            // Even i goes to the first instance and odd i to the second, so with two instances
            // each gets four of a token's eight requests.
            using var http = new HttpClient { BaseAddress = (i % 2 == 1 && other != null ? other : service).Address };
            return (Player: p, Answer: await Renew(http, p.Refresh, p.Device));
        })));
        // Must come before `sent` is awaited: the renewals cannot write while the table is held,
        // so awaiting them first would leave them stuck behind this test's own lock.
        if (hold != null) await hold.ReleaseWhenWaitedOn(2);
        var answers = await sent;
        foreach (var group in answers.GroupBy(a => a.Player, a => a.Answer))
        {
            // Exactly one of the eight may succeed; Assert.Single returns that answer, whose new
            // token is tried below.
            var won = Assert.Single(group, a => a.Status == HttpStatusCode.OK);
            Assert.All(group.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal(1013, Error(a.Body).Code));
            // The winner's successor went with its login.
            Assert.Equal(HttpStatusCode.Unauthorized, (await Renew(service.Http, won.Body.GetProperty("refreshToken").GetString()!, group.Key.Device)).Status);
        }
    }

    /// <summary>
    /// LOCK TABLE lasts until its transaction ends, so the connection and transaction are left open
    /// here on purpose and handed to the TableHold, which closes them.
    /// </summary>
    private static async Task<TableHold> HoldTokens(AccountServiceHost service)
    {
        var connection = new Npgsql.NpgsqlConnection(service.PostgresConnection);
        await connection.OpenAsync();
        var transaction = await connection.BeginTransactionAsync();
        // Plain reads pass; row locks and writes wait.
        await using (var command = new Npgsql.NpgsqlCommand("""LOCK TABLE "RefreshTokens" IN EXCLUSIVE MODE""", connection, transaction))
            await command.ExecuteNonQueryAsync();
        return new TableHold(service.PostgresConnection!, connection, transaction);
    }

    /// <summary>
    /// Owns the transaction that keeps the table locked. Committing frees the table; disposing
    /// without a commit rolls back and frees it too, so a test that fails early does not leave it
    /// locked.
    /// </summary>
    private sealed class TableHold(string database, Npgsql.NpgsqlConnection connection, Npgsql.NpgsqlTransaction transaction) : IAsyncDisposable
    {
        public async Task ReleaseWhenWaitedOn(int waiters)
        {
            var wait = Stopwatch.StartNew();
            // After ten seconds the table is released even with too few waiters, so the test goes
            // on to its assertions instead of hanging.
            while (wait.Elapsed < TimeSpan.FromSeconds(10))
            {
                // Asked on a fresh connection each time, because within one transaction PostgreSQL
                // keeps showing the activity it read first, and the holder's transaction is still
                // open.
                await using var other = new Npgsql.NpgsqlConnection(database);
                await other.OpenAsync();
                await using var count = new Npgsql.NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock'", other);
                // count(*) is a bigint and arrives as a boxed long; unboxing it as int would
                // throw. It counts sessions waiting for any lock in this database, not just for
                // this table.
                if ((long)(await count.ExecuteScalarAsync())! >= waiters) break;
                await Task.Delay(20);
            }
            await transaction.CommitAsync();
        }

        public async ValueTask DisposeAsync()
        {
            // The transaction goes before the connection it runs on.
            await transaction.DisposeAsync();
            await connection.DisposeAsync();
        }
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_token_twice_in_one_commit_is_a_reuse_as_in_two(string provider)
    {
        using var service = AccountServiceHost.Start(provider);
        var (ann, bob) = await Players(service.Http, 2) is var p ? (p[0], p[1]) : default;
        using var scope = service.App.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<AccountsDb>();
        // The exchange is called directly, below the HTTP route, and takes token hashes instead of
        // the tokens the clients hold.
        var (annHash, bobHash) = (Tickets.Hash(ann.Refresh), Tickets.Hash(bob.Refresh));
        // One commit, as the writer makes it.
        var outcomes = await db.Database.CreateExecutionStrategy().ExecuteAsync(async () =>
        {
            // The transaction is opened inside the delegate because a retrying EF Core strategy
            // has to repeat the whole unit, and it refuses a transaction begun outside.
            await using var transaction = await db.Database.BeginTransactionAsync();
            // Outcomes are matched by position: entries 0 and 1 are the first use of each token,
            // entry 2 repeats Ann's, and entry 3 repeats Bob's from another device. The order
            // matters, since the first use must succeed before the repeat ends the login.
            var made = await RefreshTokens.ExchangeAll(db, [(annHash, ann.Device), (bobHash, bob.Device), (annHash, ann.Device), (bobHash, "device-elsewhere")],
                service.Clock.GetUtcNow(), TimeSpan.FromHours(1), TimeSpan.FromDays(1));
            await transaction.CommitAsync();
            return made;
        });
        Assert.NotNull(outcomes[0]);
        Assert.NotNull(outcomes[1]);
        Assert.Null(outcomes[2]);
        Assert.Null(outcomes[3]);
        // Both logins ended: the reused token and the foreign device dropped every token of theirs, the new ones too.
        Assert.False(await db.RefreshTokens.AnyAsync());
        // Ann's session ticket still opens her account although her refresh tokens are gone: the
        // reuse ended renewal, not the session already made.
        Assert.Equal(HttpStatusCode.OK, (await Get(service.Http, "v1/accounts/" + ann.AccountId, outcomes[0]!.SessionTicket)).Status);
    }

    [SkippableTheory]
    [InlineData("sqlite", HttpStatusCode.InternalServerError)]   // a constraint failing at commit: the service's failure
    [InlineData("postgres", HttpStatusCode.ServiceUnavailable)]  // a serialization failure at commit, retried, then 503
    public async Task A_failing_commit_answers_every_renewal_in_it_with_the_error_and_keeps_nothing(string provider, HttpStatusCode expected)
    {
        using var service = AccountServiceHost.Start(provider);
        var players = await Players(service.Http, 12);
        using (var scope = service.App.Services.CreateScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<AccountsDb>();
            // Checked only when the transaction commits, so every statement before the commit succeeds.
            foreach (var sql in provider == "sqlite" ? SqliteCommitFault : PostgresCommitFault) await db.Database.ExecuteSqlRawAsync(sql);
        }
        var failed = await Task.WhenAll(players.Select(async p =>
        {
            using var http = new HttpClient { BaseAddress = service.Address };
            // Posted directly instead of through Renew, which returns only the status and body:
            // the Retry-After header is needed too.
            using var response = await http.PostAsJsonAsync("v1/session/renew", new { refreshToken = p.Refresh, deviceId = p.Device });
            return (response.StatusCode, response.Headers.RetryAfter?.Delta, Error(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement).Name);
        }));
        Assert.All(failed, f => Assert.Equal(expected, f.StatusCode));
        if (expected == HttpStatusCode.ServiceUnavailable) Assert.All(failed, f => Assert.Equal((TimeSpan.FromSeconds(2), "ServiceUnavailable"), (f.Delta!.Value, f.Name)));

        // Dropping the trigger is enough to heal the database; the table or function left behind
        // does nothing on its own.
        using (var scope = service.App.Services.CreateScope())
            await scope.ServiceProvider.GetRequiredService<AccountsDb>().Database.ExecuteSqlRawAsync(provider == "sqlite" ? "DROP TRIGGER commit_fault" : "DROP TRIGGER commit_fault ON \"Sessions\"");
        // None of the tokens was used: each renews now.
        foreach (var p in players) Assert.Equal(HttpStatusCode.OK, (await Renew(service.Http, p.Refresh, p.Device)).Status);
    }

    /// <summary>
    /// The trigger adds a row that refers to an account that does not exist. The foreign key is
    /// deferred, so the insert passes and COMMIT is refused; this relies on foreign keys being
    /// enforced on the connection.
    /// </summary>
    private static readonly string[] SqliteCommitFault =
    [
        "CREATE TABLE commit_fault_rows (account TEXT REFERENCES Accounts(Id) DEFERRABLE INITIALLY DEFERRED)",
        "CREATE TRIGGER commit_fault AFTER INSERT ON Sessions BEGIN INSERT INTO commit_fault_rows VALUES ('no such account'); END",
    ];

    /// <summary>
    /// A deferred constraint trigger runs its function at commit, where it raises SQLSTATE 40001.
    /// The function comes first because the trigger names it.
    /// </summary>
    private static readonly string[] PostgresCommitFault =
    [
        """
        CREATE FUNCTION commit_fault() RETURNS trigger LANGUAGE plpgsql AS
        $$ BEGIN RAISE EXCEPTION 'commit refused' USING ERRCODE = '40001'; END $$
        """,
        """CREATE CONSTRAINT TRIGGER commit_fault AFTER INSERT ON "Sessions" DEFERRABLE INITIALLY DEFERRED FOR EACH ROW EXECUTE FUNCTION commit_fault()""",
    ];
}
