/*
 * Measures how many requests a second the account service answers when accounts are read and
 * sessions renewed, each as a share of what a do-nothing handler reaches right before it. Run
 * starts that handler as a child process, has Services start one or two builds of the service, and
 * hands them to Measure, for SQLite and then for PostgreSQL if a server is configured. Measure
 * registers the accounts first, because Read and Renew need the tickets and refresh tokens held in
 * each side's Sessions array, then alternates pings with the measured requests through Counted.
 * Load client i uses only slot i of that array, so the tasks share it without a lock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tumbleroll.Bench;

/// <summary>
/// The account service warm, beyond the hash: N clients at once reading their account, and
/// renewing their session with their refresh token, against the same framework's trivial
/// handler (a process of this program that answers "ok" and nothing else) on the same machine,
/// in turn, round after round after warm-up rounds; on SQLite, and on PostgreSQL when
/// TUMBLEROLL_TEST_POSTGRES names a server (a database of its own, dropped afterwards).
/// </summary>
internal static class AccountRates
{
    /// <summary>
    /// Adds only the child's command. The measurement itself has no command here: AccountsBench
    /// calls Run directly.
    /// </summary>
    internal static void Register() =>
        Program.Add("trivial-server", "(child of accounts) an ASP.NET Core process that answers GET /ping with \"ok\" on the port given", Trivial);

    /// <summary>
    /// Ticket and Refresh are replaced together on each renewal, through the with-expression in
    /// Renew; the account and device ids stay as registered.
    /// </summary>
    private sealed record Session(string AccountId, string DeviceId, string Ticket, string Refresh);

    /// <param name="before">The folder of an earlier build's tumbleroll-server.dll, measured in the same rounds; null: this build alone.</param>
    public static async Task Run(int clients, int seconds, int rounds, string folder, string? before)
    {
        // One handler process serves the measures on both stores and is stopped when Run returns.
        using var trivial = TrivialProcess.Start();
        Console.WriteLine($"rates: {clients} clients at once, {seconds} s a measure, {rounds} rounds after one warm-up round; each measure set against the trivial handler's right before it");
        if (before != null) Console.WriteLine("  the earlier build is measured in the same rounds, the two in turn (this build first, then the earlier first)");
        Console.WriteLine("  leaves out: register and login (bound by the password hash, timed apart); the load's own client work shares the machine with both");
        Func<string, string[], AccountsBench.ServiceProcess> start = (name, extra) => AccountsBench.ServiceProcess.Start(Path.Combine(folder, name + ".db"), extra);
        // Stays null without an earlier build, and that null alone makes Services return one entry
        // instead of two. The "-before" suffix keeps the two builds on separate SQLite files.
        Func<string, string[], AccountsBench.ServiceProcess>? startBefore = before == null ? null
            : (name, extra) => AccountsBench.ServiceProcess.StartFrom(Path.Combine(before, "tumbleroll-server.dll"), Path.Combine(folder, name + "-before.db"), extra);
        await Measure("SQLite", clients, seconds, rounds, trivial, Services("rates", [], start, startBefore));
        var postgres = Environment.GetEnvironmentVariable("TUMBLEROLL_TEST_POSTGRES");
        // An empty variable counts the same as an unset one.
        if (string.IsNullOrEmpty(postgres))
        {
            Console.WriteLine("  PostgreSQL: not measured (set TUMBLEROLL_TEST_POSTGRES to a server's connection string)");
            return;
        }
        var databases = new List<string>();
        string Database()
        {
            // The name is recorded before the service that will use it starts, so the finally
            // block also covers a service that failed to start. It holds only lowercase letters,
            // digits and underscores, which is why it can stand unquoted in the DROP statement.
            databases.Add("tumbleroll_bench_" + Guid.NewGuid().ToString("N")[..12]);
            return $"--ConnectionStrings:Postgres={postgres};Database={databases[^1]}";
        }
        try
        {
            // The lambdas ignore the settings handed to them and call Database() themselves, so
            // each build gets a database of its own.
            await Measure("PostgreSQL", clients, seconds, rounds, trivial,
                Services("unused", [], (n, _) => start(n, [Database()]), startBefore == null ? null : (n, _) => startBefore(n, [Database()])));
        }
        finally
        {
            // Connects to the "postgres" database because PostgreSQL refuses to drop the database
            // the connection itself is using.
            await using var admin = new Npgsql.NpgsqlConnection(postgres + ";Database=postgres");
            await admin.OpenAsync();
            foreach (var database in databases)
            {
                // IF EXISTS lets a name pass that was recorded but whose database was never
                // created; FORCE ends sessions still open on it.
                await using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", admin);
                await drop.ExecuteNonQueryAsync();
            }
        }
    }

    private static List<(string Label, AccountsBench.ServiceProcess Service)> Services(string name, string[] extra,
        Func<string, string[], AccountsBench.ServiceProcess> start, Func<string, string[], AccountsBench.ServiceProcess>? startBefore)
    {
        // This build must stay at index 0 and the earlier one at index 1, because Measure divides
        // sides[0] by sides[1].
        var services = new List<(string, AccountsBench.ServiceProcess)> { ("", start(name, extra)) };
        if (startBefore != null) services.Add((", earlier build", startBefore(name, extra)));
        return services;
    }

    /// <summary>
    /// One build's client, sessions and results. Its lists gain one entry per counted round, so
    /// entry k of both builds comes from the same round; the pairwise ratios in Measure depend on
    /// that.
    /// </summary>
    private sealed class Measured(string label, HttpClient http, Session?[] sessions)
    {
        public string Label { get; } = label;
        public HttpClient Http { get; } = http;
        public Session?[] Sessions { get; } = sessions;
        public List<double> Reads { get; } = [];
        public List<double> Renews { get; } = [];
        public List<double> ReadRatio { get; } = [];
        public List<double> RenewRatio { get; } = [];
        public int Errors { get; set; }
    }

    private static async Task Measure(string store, int clients, int seconds, int rounds, TrivialProcess trivial, List<(string Label, AccountsBench.ServiceProcess Service)> services)
    {
        using var ping = Client(trivial.Address, clients);
        var sides = new List<Measured>();
        try
        {
            foreach (var (label, service) in services)
            {
                var http = Client(service.Address, clients);
                // Registration finishes before any timing begins, so its password hashing stays
                // out of the rates.
                sides.Add(new Measured(label, http, await RegisterAll(http, clients, store + label)));
            }
            var trivialRates = new List<double>();
            // The bound is inclusive to make room for the warm-up: with rounds = 3 the loop runs
            // rounds 0 to 3 and counts 1, 2 and 3.
            for (int round = 0; round <= rounds; round++)
            {
                // The first round warms everything up and is not counted; the order of the builds turns each round.
                var order = round % 2 == 0 ? sides : Enumerable.Reverse(sides).ToList();
                foreach (var side in order)
                {
                    // Each measured load gets its own ping run directly before it, so a drift in
                    // the machine's speed touches both halves of a ratio. With t1 = 20000 and read
                    // = 5000, ReadRatio gains 0.25.
                    double t1 = await Load(clients, seconds, i => Ping(ping));
                    var (read, readErrors) = await Counted(clients, seconds, i => Read(side.Http, side.Sessions[i]));
                    double t2 = await Load(clients, seconds, i => Ping(ping));
                    // The new session goes back into the slot so that the next request sends the
                    // newest refresh token. A refused renewal stores null there, while a transport
                    // failure throws before the assignment, keeps the old session and is only
                    // counted as an error.
                    var (renew, renewErrors) = await Counted(clients, seconds, async i => (side.Sessions[i] = await Renew(side.Http, side.Sessions[i])) != null);
                    // Sessions carry over into the next round, where Read and Renew dereference
                    // them without a null check, so a lost one has to stop the run here, in the
                    // warm-up round too.
                    if (side.Sessions.Any(s => s == null)) throw new InvalidOperationException("a session could not be renewed");
                    if (round == 0) continue;
                    side.Errors += readErrors + renewErrors;
                    side.Reads.Add(read);
                    side.Renews.Add(renew);
                    // Both pings go into one list for all builds: two builds and three counted
                    // rounds give 12 reference rates.
                    trivialRates.Add(t1);
                    trivialRates.Add(t2);
                    side.ReadRatio.Add(read / t1);
                    side.RenewRatio.Add(renew / t2);
                }
            }
            Console.WriteLine($"  {store}: trivial handler (reference) {Stats.Spread(trivialRates, "F0")} req/s");
            double trivialMedian = Stats.Median(trivialRates);
            foreach (var side in sides)
            {
                Console.WriteLine($"  {store}{side.Label}: reading an account {Stats.Spread(side.Reads, "F0")} req/s, {Stats.Spread(side.ReadRatio)} of the trivial handler's rate");
                Console.WriteLine($"  {store}{side.Label}: renewing a session {Stats.Spread(side.Renews, "F0")} req/s, {Stats.Spread(side.RenewRatio)} of the trivial handler's rate; {side.Errors} errors");
                // The reference passed here is the median of all pings, whereas the ratios printed
                // above divide by the ping just before each load, so the two need not agree
                // exactly.
                Figures.Add($"accounts ({store}{side.Label}): reading an account", Stats.Median(side.Reads), "req/s", "trivial handler", trivialMedian);
                Figures.Add($"accounts ({store}{side.Label}): renewing a session", Stats.Median(side.Renews), "req/s", "trivial handler", trivialMedian);
            }
            // Rounds are paired before the spread is taken: 5500 against 5000 in the same round
            // gives 1.1, and a value above 1 means this build answered more requests.
            if (sides.Count == 2)
                Console.WriteLine($"  {store}: this build / earlier build, pairs of the same round: reading {Stats.Spread(sides[0].Reads.Zip(sides[1].Reads, (a, b) => a / b).ToList())}, " +
                    $"renewing {Stats.Spread(sides[0].Renews.Zip(sides[1].Renews, (a, b) => a / b).ToList())}");
        }
        finally
        {
            foreach (var side in sides) side.Http.Dispose();
            // Walks the services' own list instead of sides, so a service whose registration
            // failed, and which therefore never became a side, is still stopped.
            foreach (var (_, service) in services) service.Dispose();
        }
    }

    /// <summary>
    /// Allows one connection per load client, so none queues for another's, and never retires a
    /// pooled connection for its age, so no measure has to reconnect for that reason.
    /// </summary>
    private static HttpClient Client(Uri address, int clients) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// Registers all clients at once. Task.WhenAll returns results in the order of its tasks, so
    /// slot i belongs to client i. One refused registration throws and ends the measure.
    /// </summary>
    private static async Task<Session?[]> RegisterAll(HttpClient http, int clients, string store)
    {
        // Eight random hex digits go into every name, which keeps these accounts apart from those
        // of another call on the same database.
        var run = Guid.NewGuid().ToString("N")[..8];
        var sessions = await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            var device = $"device-{run}-{i}";
            using var response = await http.PostAsJsonAsync("v1/register/email",
                new { email = $"rate{run}{i}@example.com", password = $"pass-{run}-{i}-rolling", userName = $"rate{run}{i}", deviceId = device });
            response.EnsureSuccessStatusCode();
            var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
            return (Session?)new Session(answer.GetProperty("accountId").GetString()!, device, answer.GetProperty("sessionTicket").GetString()!,
                answer.GetProperty("refreshToken").GetString()!);
        }));
        Console.WriteLine($"  {store}: {clients} accounts registered, each with a refresh token for its device");
        return sessions;
    }

    private static async Task<bool> Ping(HttpClient http)
    {
        using var response = await http.GetAsync("ping");
        return response.IsSuccessStatusCode;
    }

    /// <summary>
    /// Only status 200 counts as answered, and only once the whole body has been taken in; any
    /// other success code is a failure as well.
    /// </summary>
    private static async Task<bool> Read(HttpClient http, Session? s)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/accounts/" + s!.AccountId);
        request.Headers.Authorization = new("Bearer", s.Ticket);
        using var response = await http.SendAsync(request);
        if (response.StatusCode != HttpStatusCode.OK) return false;
        await response.Content.ReadAsByteArrayAsync();
        return true;
    }

    /// <summary>
    /// Gives a copy of the session with both tokens replaced, or null when the service refuses.
    /// Transport exceptions pass through to Counted, which turns them into failures.
    /// </summary>
    private static async Task<Session?> Renew(HttpClient http, Session? s)
    {
        using var response = await http.PostAsJsonAsync("v1/session/renew", new { refreshToken = s!.Refresh, deviceId = s.DeviceId });
        if (!response.IsSuccessStatusCode) return null;
        var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        return s with { Ticket = answer.GetProperty("sessionTicket").GetString()!, Refresh = answer.GetProperty("refreshToken").GetString()! };
    }

    /// <summary>
    /// Drops the failure count, so a failed ping shows only as a lower reference rate.
    /// </summary>
    private static async Task<double> Load(int clients, int seconds, Func<int, Task<bool>> request) => (await Counted(clients, seconds, request)).Rate;

    /// <summary>Every client sends its requests one after another for that long; answered requests a second, and the failures.</summary>
    private static async Task<(double Rate, int Errors)> Counted(int clients, int seconds, Func<int, Task<bool>> request)
    {
        // Updated by all client tasks at the same time, hence the Interlocked calls.
        long done = 0, failed = 0;
        // The deadline is in Stopwatch ticks: at a frequency of 10,000,000, 5 seconds put it
        // 50,000,000 ticks ahead.
        var until = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            // The deadline is checked only before sending, so requests already under way run past
            // it and still count.
            while (Stopwatch.GetTimestamp() < until)
            {
                bool ok;
                try { ok = await request(i); }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { ok = false; }
                if (ok) Interlocked.Increment(ref done);
                else
                {
                    Interlocked.Increment(ref failed);
                    // A client gives up at its first failure while the others go on. The failures
                    // therefore cannot exceed the number of clients, and the cast to int below
                    // cannot overflow.
                    return;
                }
            }
        })));
        // Divides by the time really taken, not by the seconds asked for, because of the requests
        // that finish late: 10,000 answers in 5.02 s give about 1,992 a second.
        return (done / wall.Elapsed.TotalSeconds, (int)failed);
    }

    /// <summary>The trivial handler as a process of its own, as the service is.</summary>
    private sealed class TrivialProcess : IDisposable
    {
        private readonly Process _process;

        private TrivialProcess(Process process, Uri address) => (_process, Address) = (process, address);

        public Uri Address { get; }

        /// <summary>
        /// Returns only after the child has answered a ping, so the first measure does not meet a
        /// closed port.
        /// </summary>
        public static TrivialProcess Start()
        {
            int port = AccountsBench.FreePort();
            var psi = Children.Self(["trivial-server", port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            var process = Process.Start(psi)!;
            // Both redirected streams have to be read, or the child could block on a full pipe. No
            // handler is attached, so the lines are dropped.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var address = new Uri($"http://127.0.0.1:{port}/");
            AccountsBench.ServiceProcess.WaitForAnswer(process, address, "ping", "the trivial server");
            return new TrivialProcess(process, address);
        }

        public void Dispose()
        {
            // A child that has already ended is not killed again; the wait makes sure it is gone
            // before its handle is released.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }
    }

    /// <summary>
    /// Runs inside the child process, with args[0] as the port that TrivialProcess.Start picked.
    /// app.Run blocks until the host shuts down, so the child normally ends when the parent kills
    /// it.
    /// </summary>
    private static int Trivial(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Keeps the framework's per-request information lines from adding to the cost of the
        // reference.
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls($"http://127.0.0.1:{args[0]}");
        var app = builder.Build();
        app.MapGet("/ping", () => "ok");
        app.Run();
        return 0;
    }
}
