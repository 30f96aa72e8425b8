/*
 * Benchmarks the account service in a fixed order: the time of a password hash, the warm rates
 * from AccountRates, a cold register and login load, then a kill and restart on the same file. Run
 * owns the temporary folder that holds the SQLite files and deletes it at the end. Load and
 * HardStop each start a ServiceProcess, send requests through Timed, which turns failures into
 * null, and verify accounts through Found; their two results decide the exit code. AccountRates
 * and AccountsLoadBench start the service through ServiceProcess too, which hands out an instance
 * only after the service has answered its health path.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Tumbleroll.Server;

namespace Tumbleroll.Bench;

/// <summary>
/// The account service under a bounded load, as its own process on loopback with SQLite:
/// N clients at once each register and log in, then every account is read back. Then the
/// same load again with the service killed halfway and started again on the same file: every
/// account it had confirmed must still log in. Also the time of one password hash.
/// </summary>
internal static class AccountsBench
{
    internal static void Register() =>
        Program.Add("accounts", "account service: reading an account and renewing a session warm against a trivial handler (SQLite, PostgreSQL); N clients register and log in; a hard stop loses no confirmed account", Run, "  N            clients at once (200)\n  --seconds N  seconds a measure of the rates (5)\n  --rounds N   measured rounds of the rates, after one warm-up round (3)\n  --rates-only the warm rates alone (no cold register and login load, no hard stop)\n  --before DIR an earlier build's service program folder (tumbleroll-server.dll), measured in the same rounds");

    /// <summary>
    /// The password is kept in the clear so that Found can log in again as the same user, after a
    /// restart too.
    /// </summary>
    private sealed record Client(string Email, string Password, string UserName);

    private static int Run(string[] args)
    {
        // The client count is read from the first argument only; if that is an option, as in
        // "--rounds 5", the default of 200 stands.
        int clients = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200;
        int seconds = Stats.Option(args, "--seconds", 5), rounds = Stats.Option(args, "--rounds", 3);
        var folder = Directory.CreateTempSubdirectory("tumbleroll-bench-accounts").FullName;
        try
        {
            HashTime();
            int b = Array.IndexOf(args, "--before");
            // A "--before" with nothing after it counts as absent.
            string? before = b >= 0 && b + 1 < args.Length ? Path.GetFullPath(args[b + 1]) : null;
            AccountRates.Run(clients, seconds, rounds, folder, before).GetAwaiter().GetResult();
            // The rates carry no pass or fail of their own: finishing them without an exception
            // gives exit code 0.
            if (args.Contains("--rates-only")) return 0;
            bool loadOk = Load(clients, Path.Combine(folder, "load.db")).GetAwaiter().GetResult();
            bool stopOk = HardStop(clients, Path.Combine(folder, "stop.db")).GetAwaiter().GetResult();
            // Both checks have already run here, so a failed load does not hide the result of the
            // hard stop.
            return loadOk && stopOk ? 0 : 1;
        }
        finally
        {
            // On a normal return every service process has been disposed by now, so none still
            // holds a database file in this folder.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Hashes in this process with the iteration count of a default AccountSettings. The account's
    /// fields are filler that the type requires.
    /// </summary>
    private static void HashTime()
    {
        var hasher = new PasswordHasher<Account>(Options.Create(new PasswordHasherOptions { IterationCount = new AccountSettings().HashIterations }));
        var account = new Account { Id = "a", Email = "", NormalizedEmail = "", UserName = "", NormalizedUserName = "", PasswordHash = "" };
        // The first hash also pays for JIT compilation, so it is left out of the times.
        hasher.HashPassword(account, "warm-up");
        var times = new List<double>();
        for (int i = 0; i < 20; i++)
        {
            var sw = Stopwatch.StartNew();
            hasher.HashPassword(account, "rolling-ball-" + i);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // With 20 sorted times, index 10 is the upper of the two middle values.
        Console.WriteLine($"password hash ({new AccountSettings().HashIterations} rounds): median {times[10]:0.0} ms, slowest {times[^1]:0.0} ms");
    }

    /// <summary>
    /// Each client registers and then logs in, all clients side by side, on a service that has had
    /// no warm-up load. True only if no request failed and every account reads back afterwards.
    /// </summary>
    private static async Task<bool> Load(int clients, string database)
    {
        using var service = ServiceProcess.Start(database);
        using var http = new HttpClient { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(120) };
        var people = People(clients, "load");
        var latencies = new ConcurrentBag<double>();
        int errors = 0;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(people.Select(async p =>
        {
            if (await Timed(http, "v1/register/email", new { email = p.Email, password = p.Password, userName = p.UserName }, latencies) == null) Interlocked.Increment(ref errors);
            // Sent even if the registration failed, so one client can add two errors.
            if (await Timed(http, "v1/login/email", new { email = p.Email, password = p.Password }, latencies) == null) Interlocked.Increment(ref errors);
        }));
        // Taken before the read-back, so the logins made by Found do not enter the rate.
        var seconds = wall.Elapsed.TotalSeconds;
        int missing = 0;
        foreach (var p in people)
            if (!await Found(http, p)) missing++;
        var sorted = latencies.OrderBy(x => x).ToArray();
        // The request count is the number of latencies: 200 clients give 400 if every request is
        // answered, and a request that got no answer adds none.
        Console.WriteLine($"load: {clients} clients x (register + login): {sorted.Length} requests in {seconds:0.00} s = {sorted.Length / seconds:0} req/s; " +
            $"latency p50 {Percentile(sorted, 0.50):0} ms, p99 {Percentile(sorted, 0.99):0} ms; errors {errors}; accounts not found afterwards {missing}");
        return errors == 0 && missing == 0;
    }

    private static async Task<bool> HardStop(int clients, string database)
    {
        // The run name "stop" and a separate database file keep these accounts apart from those of
        // Load.
        var people = People(clients, "stop");
        var confirmed = new ConcurrentBag<Client>();
        var service = ServiceProcess.Start(database);
        using (var http = new HttpClient { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(120) })
        {
            int count = 0;
            // Clients arrive over five seconds, so the kill falls among requests still coming in.
            await Task.WhenAll(people.Select(async (p, i) =>
            {
                // The spacing is fixed at 25 ms a client, so the span follows the count: with 40
                // clients the last one starts after 975 ms.
                await Task.Delay(i * 25);
                // Requests cut off by the kill, or sent after it, come back as null and their
                // clients drop out. The service never confirmed those accounts, so a missing one
                // is not a loss.
                if (await Timed(http, "v1/register/email", new { email = p.Email, password = p.Password, userName = p.UserName }, null) == null) return;
                confirmed.Add(p);
                // Killed the moment half the registrations are confirmed, with the rest in flight.
                if (Interlocked.Increment(ref count) == clients / 2) service.Kill();
            }));
        }
        // Only releases the handle if the kill has happened, and kills the service otherwise, so
        // in both cases the first process is gone before the second opens the file.
        service.Dispose();
        // May hold more than half the clients, since answers that arrived around the moment of the
        // kill count as confirmed too.
        var before = confirmed.ToArray();
        using var again = ServiceProcess.Start(database);
        using var check = new HttpClient { BaseAddress = again.Address, Timeout = TimeSpan.FromSeconds(120) };
        int lost = 0;
        foreach (var p in before)
            if (!await Found(check, p)) lost++;
        Console.WriteLine($"hard stop: killed after {before.Length} of {clients} registrations were confirmed; after a restart {before.Length - lost} log in, {lost} lost");
        return lost == 0;
    }

    internal static int FreePort() => ServiceProcess.FreePort();

    /// <summary>
    /// Names come from the run name and the index alone, so one run name can be registered only
    /// once per database.
    /// </summary>
    private static Client[] People(int n, string run) =>
        Enumerable.Range(0, n).Select(i => new Client($"{run}{i}@example.com", $"pass-{run}-{i}-rolling", $"{run}{i}")).ToArray();

    // The answer's body on success, null on any failure.
    private static async Task<JsonElement?> Timed(HttpClient http, string path, object body, ConcurrentBag<double>? latencies)
    {
        var sw = Stopwatch.StartNew();
        try
        {
            using var response = await http.PostAsJsonAsync(path, body);
            // Recorded before the status is checked, so refused requests enter the latencies as
            // well.
            latencies?.Add(sw.Elapsed.TotalMilliseconds);
            if (!response.IsSuccessStatusCode) return null;
            // Clone gives the caller an element that does not depend on the JsonDocument it was
            // parsed from.
            return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // A refused or broken connection ends here, and so does a timeout, which HttpClient
            // reports as TaskCanceledException. HardStop relies on this, since its kill breaks
            // requests on purpose.
            return null;
        }
    }

    // The account logs in and its ticket reads the right user name back.
    private static async Task<bool> Found(HttpClient http, Client p)
    {
        var login = await Timed(http, "v1/login/email", new { email = p.Email, password = p.Password }, null);
        // The pattern rejects null and unwraps the nullable element into l in one step.
        if (login is not { } l) return false;
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/accounts/" + l.GetProperty("accountId").GetString());
        request.Headers.Authorization = new("Bearer", l.GetProperty("sessionTicket").GetString());
        using var response = await http.SendAsync(request);
        if (response.StatusCode != HttpStatusCode.OK) return false;
        var account = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        return account.GetProperty("userName").GetString() == p.UserName;
    }

    /// <summary>
    /// Nearest-rank percentile on ascending values: 400 samples and q = 0.50 give rank 200, index
    /// 199. An empty array gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    /// <summary>The service as its own process, limits raised for the load, on a free loopback port.</summary>
    internal sealed class ServiceProcess : IDisposable
    {
        private readonly Process _process;

        private ServiceProcess(Process process, Uri address)
        {
            _process = process;
            Address = address;
        }

        public Uri Address { get; }

        /// <param name="extra">More settings, as "--Key=value" (a PostgreSQL connection string ...).</param>
        public static ServiceProcess Start(string database, params string[] extra) =>
            StartFrom(Path.Combine(AppContext.BaseDirectory, "tumbleroll-server.dll"), database, extra);

        /// <summary>The service program at <paramref name="dll"/> (an earlier build's, say).</summary>
        public static ServiceProcess StartFrom(string dll, string database, params string[] extra)
        {
            int port = FreePort();
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // All load clients share the loopback address, so the limits per address and per email
            // are set far above what the load can reach. ArgumentList passes each entry as one
            // argument, so paths and connection strings with spaces need no quoting.
            foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{port}", "--Accounts:Sqlite=" + database,
                "--Accounts:RateLimit:PerAddress=2000000000", "--Accounts:RateLimit:FailuresPerEmailAndAddress=2000000000", "--Accounts:RateLimit:FailuresPerEmail=2000000000", "--Accounts:RateLimit:OtherPerAddress=2000000000",
                "--Logging:LogLevel:Default=Warning" }.Concat(extra))
                info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            // Output is read and thrown away so that a full pipe cannot block the service; error
            // lines are passed on to this program's error stream, where a null marks the end of
            // the stream.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("service: " + e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var address = new Uri($"http://127.0.0.1:{port}/");
            WaitForAnswer(process, address, "health", "the account service");
            return new ServiceProcess(process, address);
        }

        /// <summary>Waits, 30 seconds at most, until the process answers GET <paramref name="path"/>.</summary>
        internal static void WaitForAnswer(Process process, Uri address, string path, string what)
        {
            using var http = new HttpClient { BaseAddress = address };
            var wait = Stopwatch.StartNew();
            while (true)
            {
                try
                {
                    if (http.GetAsync(path).GetAwaiter().GetResult().IsSuccessStatusCode) return;
                }
                catch (HttpRequestException) { }
                // A refused connection only means that the process is not listening yet, so it is
                // tried again after 50 ms. A process that has exited ends the wait at once instead
                // of using up the 30 seconds.
                if (process.HasExited || wait.Elapsed > TimeSpan.FromSeconds(30)) throw new InvalidOperationException($"{what} did not start");
                Thread.Sleep(50);
            }
        }

        /// <summary>Stops the process at once, as a power cut or an out-of-memory kill would.</summary>
        public void Kill()
        {
            _process.Kill(entireProcessTree: true);
            // Waits for the real end of the process, so a caller may start another one on the same
            // database file afterwards.
            _process.WaitForExit();
        }

        public void Dispose()
        {
            if (!_process.HasExited) Kill();
            _process.Dispose();
        }

        internal static int FreePort()
        {
            // Port 0 lets the system choose a free port, which is then released for the child to
            // bind. Nothing reserves it in between, so ask for it right before starting the child.
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            return port;
        }
    }
}
