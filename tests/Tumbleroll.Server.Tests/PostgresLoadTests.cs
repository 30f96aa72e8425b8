/*
 * Puts the service under parallel load on PostgreSQL and checks that clients get a proper answer,
 * not an internal error. One test caps the connections of a new database and sends 200 mixed
 * requests through pools smaller and larger than the cap. The other lets two instances on one
 * database race for the same email and user name, where exactly one registration may win each.
 * Both start their requests together with Task.WhenAll and then count the answers, so the order of
 * completion does not matter.
 */
using System.Net;
using Npgsql;
using static Tumbleroll.Tests.Server.AccountApi;

namespace Tumbleroll.Tests.Server;

/// <summary>The service on a PostgreSQL database with few connection slots, and two instances racing on one database.</summary>
public sealed class PostgresLoadTests
{
    // A database that takes only this many connections, as a small server's max_connections would.
    private static string SmallDatabase(int connectionLimit)
    {
        // Comes first, so that without a PostgreSQL server the test is skipped before anything
        // connects.
        AccountServiceHost.SkipUnlessAvailable("postgres");
        var connection = AccountServiceHost.NewPostgresDatabase();
        var name = new NpgsqlConnectionStringBuilder(connection).Database!;
        // The new database does not exist yet, so the commands go through the server's
        // \"postgres\" database with the same login.
        using var admin = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connection) { Database = "postgres" }.ConnectionString);
        admin.Open();
        // A database name cannot be a command parameter, hence the quoted text. CREATE DATABASE
        // also refuses to run inside a transaction, so each command runs alone.
        using (var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", admin)) create.ExecuteNonQuery();
        using (var limit = new NpgsqlCommand($"ALTER DATABASE \"{name}\" CONNECTION LIMIT {connectionLimit}", admin)) limit.ExecuteNonQuery();
        return connection;
    }

    [SkippableTheory]
    [InlineData(6)]     // the pool fits the database: everything waits its turn
    [InlineData(40)]    // the pool is set larger than the database takes: refused slots are retried, else 503
    public async Task Two_hundred_clients_on_a_database_with_few_slots_get_no_500(int pool)
    {
        // The cap of 8 lies between the two pool sizes: 6 fits under it, 40 can ask for more than
        // the database grants.
        var database = SmallDatabase(connectionLimit: 8);
        using var service = AccountServiceHost.StartOn(database, ownsDatabase: true, "Accounts:MaxDatabaseConnections=" + pool, "Accounts:HashIterations=210000");
        var (_, ann) = await Register(service.Http, "ann@example.com", "rolling-ball", "Ann");
        var path = "v1/accounts/" + ann.GetProperty("accountId").GetString();
        var ticket = ann.GetProperty("sessionTicket").GetString();

        // By i % 3 this makes 67 registrations, 67 logins and 66 account reads, each on its own
        // HttpClient and so its own connection. Names carry i, so no registration can clash with
        // another.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 200).Select(async i =>
        {
            using var http = new HttpClient { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(100) };
            var (status, body) = (i % 3) switch
            {
                0 => await Register(http, $"p{i}@example.com", "rolling-ball", $"Player{i}"),
                1 => await Login(http, "ann@example.com", "rolling-ball"),
                _ => await Get(http, path, ticket),
            };
            if (status != HttpStatusCode.OK) Error(body);   // in the error shape, whatever it is
            return status;
        }));

        Assert.DoesNotContain(HttpStatusCode.InternalServerError, statuses);
        Assert.All(statuses, s => Assert.Contains(s, new[] { HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable }));
        // A pool within the cap is never refused a slot, so even 503 would be wrong here.
        if (pool <= 8) Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
        Assert.DoesNotContain(service.Logged, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task Two_instances_racing_one_email_make_one_account_and_tell_the_rest_it_is_taken()
    {
        using var first = AccountServiceHost.Start("postgres");
        using var second = first.Beside();
        for (int round = 0; round < 5; round++)
        {
            var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(async i =>
            {
                // Even i goes to the first instance, odd to the second. With i % 4 < 2 choosing
                // the email race, both instances take part in both races.
                var http = i % 2 == 0 ? first.Http : second.Http;
                // Half race for the email, half for the user name.
                var (status, body) = i % 4 < 2
                    ? await Register(http, $"race{round}@example.com", "rolling-ball", $"Racer{round}x{i}")
                    : await Register(http, $"other{round}x{i}@example.com", "rolling-ball", $"Name{round}");
                return status == HttpStatusCode.OK ? "ok" : Error(body).Name;
            }));
            // Ten requests want the email and ten the user name; one of each wins, so 2 succeed
            // and 18 are told it is taken.
            Assert.Equal(2, answers.Count(a => a == "ok"));
            Assert.Equal(18, answers.Count(a => a is "EmailAlreadyTaken" or "UserNameTaken"));
            // Asked of the second instance whichever one made the account, since both read the
            // same database.
            Assert.Equal(HttpStatusCode.OK, (await Login(second.Http, $"race{round}@example.com", "rolling-ball")).Status);
        }
    }
}
