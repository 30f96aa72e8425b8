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
    internal static void Register() =>
        Program.Add("trivial-server", "(child of accounts) an ASP.NET Core process that answers GET /ping with \"ok\" on the port given", Trivial);

    private sealed record Session(string AccountId, string DeviceId, string Ticket, string Refresh);

    public static async Task Run(int clients, int seconds, int rounds, string folder)
    {
        using var trivial = TrivialProcess.Start();
        Console.WriteLine($"rates: {clients} clients at once, {seconds} s a measure, {rounds} rounds after one warm-up round; each measure set against the trivial handler's right before it");
        Console.WriteLine("  leaves out: register and login (bound by the password hash, timed apart); the load's own client work shares the machine with both");
        await Measure("SQLite", clients, seconds, rounds, trivial, AccountsBench.ServiceProcess.Start(Path.Combine(folder, "rates.db")));
        var postgres = Environment.GetEnvironmentVariable("TUMBLEROLL_TEST_POSTGRES");
        if (string.IsNullOrEmpty(postgres))
        {
            Console.WriteLine("  PostgreSQL: not measured (set TUMBLEROLL_TEST_POSTGRES to a server's connection string)");
            return;
        }
        var database = "tumbleroll_bench_" + Guid.NewGuid().ToString("N")[..12];
        try
        {
            await Measure("PostgreSQL", clients, seconds, rounds, trivial,
                AccountsBench.ServiceProcess.Start(Path.Combine(folder, "unused.db"), $"--ConnectionStrings:Postgres={postgres};Database={database}"));
        }
        finally
        {
            await using var admin = new Npgsql.NpgsqlConnection(postgres + ";Database=postgres");
            await admin.OpenAsync();
            await using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }

    private static async Task Measure(string store, int clients, int seconds, int rounds, TrivialProcess trivial, AccountsBench.ServiceProcess service)
    {
        using var _ = service;
        using var http = Client(service.Address, clients);
        using var ping = Client(trivial.Address, clients);
        var sessions = await RegisterAll(http, clients, store);
        var (reads, renews, readRatio, renewRatio, trivialRates) = (new List<double>(), new List<double>(), new List<double>(), new List<double>(), new List<double>());
        int errors = 0;
        for (int round = 0; round <= rounds; round++)
        {
            // The first round warms all three up and is not counted.
            double t1 = await Load(clients, seconds, i => Ping(ping));
            var (read, readErrors) = await Counted(clients, seconds, i => Read(http, sessions[i]));
            double t2 = await Load(clients, seconds, i => Ping(ping));
            var (renew, renewErrors) = await Counted(clients, seconds, async i => (sessions[i] = await Renew(http, sessions[i])) != null);
            if (sessions.Any(s => s == null)) throw new InvalidOperationException("a session could not be renewed");
            if (round == 0) continue;
            errors += readErrors + renewErrors;
            reads.Add(read);
            renews.Add(renew);
            trivialRates.Add(t1);
            trivialRates.Add(t2);
            readRatio.Add(read / t1);
            renewRatio.Add(renew / t2);
        }
        Console.WriteLine($"  {store}: trivial handler (reference) {Stats.Spread(trivialRates, "F0")} req/s");
        Console.WriteLine($"  {store}: reading an account {Stats.Spread(reads, "F0")} req/s, {Stats.Spread(readRatio)} of the trivial handler's rate");
        Console.WriteLine($"  {store}: renewing a session {Stats.Spread(renews, "F0")} req/s, {Stats.Spread(renewRatio)} of the trivial handler's rate; {errors} errors");
        double trivialMedian = Stats.Median(trivialRates);
        Figures.Add($"accounts ({store}): reading an account", Stats.Median(reads), "req/s", "trivial handler", trivialMedian);
        Figures.Add($"accounts ({store}): renewing a session", Stats.Median(renews), "req/s", "trivial handler", trivialMedian);
    }

    private static HttpClient Client(Uri address, int clients) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };

    private static async Task<Session?[]> RegisterAll(HttpClient http, int clients, string store)
    {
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

    private static async Task<bool> Read(HttpClient http, Session? s)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/accounts/" + s!.AccountId);
        request.Headers.Authorization = new("Bearer", s.Ticket);
        using var response = await http.SendAsync(request);
        if (response.StatusCode != HttpStatusCode.OK) return false;
        await response.Content.ReadAsByteArrayAsync();
        return true;
    }

    private static async Task<Session?> Renew(HttpClient http, Session? s)
    {
        using var response = await http.PostAsJsonAsync("v1/session/renew", new { refreshToken = s!.Refresh, deviceId = s.DeviceId });
        if (!response.IsSuccessStatusCode) return null;
        var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        return s with { Ticket = answer.GetProperty("sessionTicket").GetString()!, Refresh = answer.GetProperty("refreshToken").GetString()! };
    }

    private static async Task<double> Load(int clients, int seconds, Func<int, Task<bool>> request) => (await Counted(clients, seconds, request)).Rate;

    /// <summary>Every client sends its requests one after another for that long; answered requests a second, and the failures.</summary>
    private static async Task<(double Rate, int Errors)> Counted(int clients, int seconds, Func<int, Task<bool>> request)
    {
        long done = 0, failed = 0;
        var until = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < until)
            {
                bool ok;
                try { ok = await request(i); }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { ok = false; }
                if (ok) Interlocked.Increment(ref done);
                else
                {
                    Interlocked.Increment(ref failed);
                    return;
                }
            }
        })));
        return (done / wall.Elapsed.TotalSeconds, (int)failed);
    }

    /// <summary>The trivial handler as a process of its own, as the service is.</summary>
    private sealed class TrivialProcess : IDisposable
    {
        private readonly Process _process;

        private TrivialProcess(Process process, Uri address) => (_process, Address) = (process, address);

        public Uri Address { get; }

        public static TrivialProcess Start()
        {
            int port = AccountsBench.FreePort();
            var psi = Children.Self(["trivial-server", port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            var process = Process.Start(psi)!;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var address = new Uri($"http://127.0.0.1:{port}/");
            AccountsBench.ServiceProcess.WaitForAnswer(process, address, "ping", "the trivial server");
            return new TrivialProcess(process, address);
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }
    }

    private static int Trivial(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls($"http://127.0.0.1:{args[0]}");
        var app = builder.Build();
        app.MapGet("/ping", () => "ok");
        app.Run();
        return 0;
    }
}
