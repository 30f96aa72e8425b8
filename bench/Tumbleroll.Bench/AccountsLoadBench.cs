/*
 * Compares password login with token renewal on the account service, using waves in which every
 * client sends one request at the same moment. Run reads the options and calls Config for each
 * provider and client count. Config starts a service on a new database and in each round registers
 * new accounts, then runs Login and Renew on them; the tokens array links the steps, filled by
 * registration and sent by renewal. Wave times all three kinds of request and returns one Figures
 * a round, which Print and Median reduce to medians. Any failed request makes Config return false
 * and the exit code 1.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;

namespace Tumbleroll.Bench;

/// <summary>
/// Load figures of the account service as its own process: N clients at once register (with a
/// device, so each gets a refresh token), then log in with the password and renew their session
/// with the token, the two in turn (A B, B A, ...) on the same accounts. Requests a second, p50
/// and p99 of each, for 50 and 200 clients, on SQLite and (with TUMBLEROLL_TEST_POSTGRES or
/// --postgres) on PostgreSQL; the renewal against the login as the median of the rounds' ratios.
/// </summary>
internal static class AccountsLoadBench
{
    internal static void Register() =>
        Program.Add("accountsload", "account service load: register, password login and token renewal at 50 and 200 clients, SQLite and PostgreSQL", Run);

    private sealed record Figures(double PerSecond, double P50, double P99, int Errors);

    private static int Run(string[] args)
    {
        int rounds = 5;
        string? postgres = Environment.GetEnvironmentVariable("TUMBLEROLL_TEST_POSTGRES");
        var clientCounts = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            // The value is consumed by ++i, so it is not taken for a client count. "--rounds 3
            // 100" therefore means three rounds at 100 clients alone, since 50 and 200 apply only
            // when no count is given.
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--postgres" && i + 1 < args.Length) postgres = args[++i];
            else if (int.TryParse(args[i], out var n)) clientCounts.Add(n);
        }
        if (clientCounts.Count == 0) clientCounts = [50, 200];
        var providers = new List<string> { "sqlite" };
        if (!string.IsNullOrWhiteSpace(postgres)) providers.Add("postgres");
        else Console.WriteLine("PostgreSQL: skipped (no TUMBLEROLL_TEST_POSTGRES and no --postgres)");
        Console.WriteLine($"{Environment.ProcessorCount} cores; {rounds} rounds each; figures are medians of the rounds [range]");
        bool ok = true;
        // The &= operator does not short-circuit, so the remaining configurations still run after
        // one has failed.
        foreach (var provider in providers)
            foreach (var clients in clientCounts)
                ok &= Config(provider, clients, rounds, postgres).GetAwaiter().GetResult();
        return ok ? 0 : 1;
    }

    private static async Task<bool> Config(string provider, int clients, int rounds, string? postgres)
    {
        var folder = Directory.CreateTempSubdirectory("tumbleroll-bench-load").FullName;
        // A closing semicolon is trimmed before the database name is joined on, so the string does
        // not end up with two in a row.
        var extra = provider == "postgres"
            ? new[] { $"--ConnectionStrings:Postgres={postgres!.TrimEnd(';')};Database=tumbleroll_bench_{Guid.NewGuid():N}" }
            : [];
        var register = new List<Figures>();
        var login = new List<Figures>();
        var renew = new List<Figures>();
        var ratios = new List<double>();
        try
        {
            // Declared inside the try block, so the service and the client are disposed before the
            // finally block deletes the folder and drops the database.
            using var service = AccountsBench.ServiceProcess.Start(Path.Combine(folder, "load.db"), extra);
            using var http = new HttpClient { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(120) };
            for (int round = 0; round < rounds; round++)
            {
                // The round number is part of every name because all rounds share one database,
                // where a repeated email would clash.
                var people = Enumerable.Range(0, clients).Select(i => (Email: $"r{round}p{i}@example.com", Password: $"pass-{round}-{i}-rolling", Name: $"r{round}p{i}", Device: $"device-{round}-{i:D4}")).ToArray();
                var tokens = new string?[clients];
                register.Add(await Wave(clients, async i =>
                {
                    var p = people[i];
                    var answer = await Post(http, "v1/register/email", new { email = p.Email, password = p.Password, userName = p.Name, deviceId = p.Device });
                    // Client i writes only slot i, so the array needs no lock. A failed
                    // registration leaves null.
                    tokens[i] = answer?.GetProperty("refreshToken").GetString();
                    return answer != null;
                }));
                // Blocks until the whole wave is done, so login and renewal never overlap.
                Figures Login() => Wave(clients, async i =>
                    await Post(http, "v1/login/email", new { email = people[i].Email, password = people[i].Password }) != null).GetAwaiter().GetResult();
                Figures Renew() => Wave(clients, async i =>
                {
                    var answer = await Post(http, "v1/session/renew", new { refreshToken = tokens[i], deviceId = people[i].Device });
                    tokens[i] = answer?.GetProperty("refreshToken").GetString();
                    return answer != null;
                }).GetAwaiter().GetResult();
                // A B then B A: neither always runs on a service just warmed by the other.
                Figures a, b;
                if (round % 2 == 0) { a = Login(); b = Renew(); }
                else { b = Renew(); a = Login(); }
                login.Add(a);
                renew.Add(b);
                // Both rates come from the same round and the same accounts: 2,500 renewals
                // against 100 logins a second give 25.
                ratios.Add(b.PerSecond / a.PerSecond);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
            // Cutting off the option's prefix gives back the plain connection string. On SQLite
            // extra is empty and there is nothing to drop.
            if (extra.Length > 0) DropDatabase(extra[0]["--ConnectionStrings:Postgres=".Length..]);
        }
        Console.WriteLine($"{provider}, {clients} clients:");
        Print("register", register);
        Print("login", login);
        Print("renew", renew);
        // Median expects sorted values, and the range printed below takes the first and last
        // entries as lowest and highest.
        ratios.Sort();
        Console.WriteLine($"  renewal / login, requests a second: median {Median(ratios):0.0}x [{ratios[0]:0.0}x .. {ratios[^1]:0.0}x]");
        int errors = register.Concat(login).Concat(renew).Sum(f => f.Errors);
        if (errors > 0) Console.WriteLine($"  {errors} requests failed");
        return errors == 0;
    }

    /// <summary>
    /// Keeps the benchmark database's name, then points the connection at "postgres", because the
    /// server refuses to drop the database a connection is using.
    /// </summary>
    private static void DropDatabase(string connection)
    {
        var c = new Npgsql.NpgsqlConnectionStringBuilder(connection);
        var name = c.Database;
        c.Database = "postgres";
        using var admin = new Npgsql.NpgsqlConnection(c.ConnectionString);
        admin.Open();
        using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", admin);
        drop.ExecuteNonQuery();
    }

    private static void Print(string what, List<Figures> runs)
    {
        // Sorts each figure on its own, so the medians on one printed line can come from different
        // rounds.
        string Of(Func<Figures, double> pick, string format)
        {
            var xs = runs.Select(pick).Order().ToArray();
            return $"{Median(xs).ToString(format, System.Globalization.CultureInfo.InvariantCulture)} [{xs[0].ToString(format, System.Globalization.CultureInfo.InvariantCulture)}..{xs[^1].ToString(format, System.Globalization.CultureInfo.InvariantCulture)}]";
        }
        Console.WriteLine($"  {what,-9} {Of(f => f.PerSecond, "0")} req/s, p50 {Of(f => f.P50, "0.0")} ms, p99 {Of(f => f.P99, "0.0")} ms");
    }

    /// <summary>
    /// Needs ascending values and at least one of them. Five values give index 2; four give the
    /// mean of indexes 1 and 2.
    /// </summary>
    private static double Median(IReadOnlyList<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    // Every client's request at once; the wave's rate, its latencies' p50 and p99, and its failures.
    private static async Task<Figures> Wave(int clients, Func<int, Task<bool>> request)
    {
        var latencies = new ConcurrentBag<double>();
        int errors = 0;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            var sw = Stopwatch.StartNew();
            if (!await request(i)) Interlocked.Increment(ref errors);
            // Failed requests are timed too, so there is one latency for each client.
            latencies.Add(sw.Elapsed.TotalMilliseconds);
        }));
        var seconds = wall.Elapsed.TotalSeconds;
        var sorted = latencies.Order().ToArray();
        // The rate covers all requests sent, failed ones included: 200 clients done in 0.5 s give
        // 400 a second.
        return new Figures(clients / seconds, At(sorted, 0.50), At(sorted, 0.99), errors);
    }

    /// <summary>
    /// Nearest rank, for a non-empty ascending array. With 50 samples, q = 0.99 gives rank 50, so
    /// p99 is the slowest request.
    /// </summary>
    private static double At(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    private static async Task<JsonElement?> Post(HttpClient http, string path, object body)
    {
        try
        {
            // A refusal by status and a broken or timed-out connection both become null, which the
            // callers turn into a failed request for Wave to count.
            using var response = await http.PostAsJsonAsync(path, body);
            if (!response.IsSuccessStatusCode) return null;
            return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return null;
        }
    }
}
