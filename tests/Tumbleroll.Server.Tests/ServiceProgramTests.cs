/*
 * Starts the built server as a separate dotnet process and judges it by exit code, output, error
 * output and the files it leaves. Info prepares the process; Run waits for it to end, which suits
 * help, failed starts and --migrate-only. The last test needs a server that keeps running, so it
 * starts the process itself, waits for a line of its output, sends a request and kills it. Work
 * happens in a temporary folder that Dispose removes after each test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Tumbleroll.Server;

namespace Tumbleroll.Tests.Server;

/// <summary>The service program as an operator runs it: its own process, its output and its exit code.</summary>
public sealed class ServiceProgramTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tumbleroll-test-service").FullName;

    public void Dispose()
    {
        // A file still held open makes the delete fail; a leftover folder should not fail the
        // test.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Redirecting output requires UseShellExecute to be false. ArgumentList passes each argument
    /// whole, so values with spaces or semicolons, such as connection strings, need no quoting. The
    /// program is taken from the tests' own output folder.
    /// </summary>
    private static ProcessStartInfo Info(string workingFolder, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingFolder,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tumbleroll-server.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    // Runs the program to its end: exit code, standard output, error output.
    private (int Code, string Out, string Error) Run(params string[] args)
    {
        using var process = Process.Start(Info(_folder, args))!;
        // Both streams are read while the process runs. If one were left until after the exit, a
        // full pipe would block the program and the wait would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the service did not exit");
        return (process.ExitCode, output.Result, error.Result);
    }

    [Fact]
    public void Help_lists_every_setting_with_its_default()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        // Walks the settings types by reflection, so a new public property fails here until the
        // help lists it and has a meaning for it. The nested RateLimitSettings property is left
        // out, as its own properties are checked under their own prefix, for example \"
        // Accounts:RateLimit:PerAddress (\".
        foreach (var (prefix, type) in new[] { ("Accounts", typeof(AccountSettings)), ("Accounts:RateLimit", typeof(RateLimitSettings)), ("Analytics", typeof(AnalyticsSettings)) })
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.PropertyType != typeof(RateLimitSettings)))
            {
                Assert.Contains($"  {prefix}:{p.Name} (", output);
                Assert.NotNull(SettingsHelp.Meaning($"{prefix}:{p.Name}"));
            }
        Assert.Contains("--migrate-only", output);
        Assert.Contains("Accounts:RateLimit:PerAddress (30)", output);
    }

    /// <summary>
    /// Each row is a name for the failure message, the arguments and a part of the expected line.
    /// {busy} stands for a port known only once the test has taken one.
    /// </summary>
    public static TheoryData<string, string[], string> FailedStarts => new()
    {
        { "unreachable", ["--ConnectionStrings:Postgres=Host=127.0.0.1;Port=1;Username=u;Password=secret-pass-1", "--Accounts:DatabaseWaitSeconds=1"], "could not be reached within 1 s" },
        { "bad proxy list", ["--Accounts:KnownProxies=10.0.0.1, not-an-address"], "'not-an-address' is neither an IP address nor a range" },
        { "port in use", ["--urls", "http://127.0.0.1:{busy}"], "address already in use" },
    };

    [Theory]
    [MemberData(nameof(FailedStarts))]
    public void A_start_that_cannot_go_on_is_one_line_and_exit_1(string what, string[] args, string reason)
    {
        // Port 0 lets the system pick a free port. The listener holds it until the test ends, so
        // the service cannot bind it.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var port = ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The data folder is added to every case, so that a start which gets as far as its
        // database writes in the temporary folder.
        var (code, output, error) = Run([.. args.Select(a => a.Replace("{busy}", port, StringComparison.Ordinal)), "--Accounts:DataFolder=" + _folder]);
        Assert.True(code == 1, $"{what}: exit {code}\n{output}\n{error}");
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tumbleroll-server: ", line);
        Assert.Contains(reason, line);
        // Lines of a .NET stack trace begin this way, so this rules out an unhandled exception's
        // dump. \"fail:\" below is how the console logger marks an error.
        Assert.DoesNotContain("   at ", output + error);
        Assert.DoesNotContain("secret-pass-1", output + error);
        Assert.DoesNotContain("fail:", output);
    }

    [SkippableFact]
    public void A_wrong_database_password_is_one_line_and_exit_1_at_once()
    {
        AccountServiceHost.SkipUnlessAvailable("postgres");
        // Keeps host, port and user of the configured server and changes the password alone, so
        // the server is reached and the login is what fails.
        var connection = new Npgsql.NpgsqlConnectionStringBuilder(Environment.GetEnvironmentVariable(AccountServiceHost.PostgresVariable)) { Password = "not-the-password" };
        var clock = Stopwatch.StartNew();
        var (code, output, error) = Run("--ConnectionStrings:Postgres=" + connection.ConnectionString);
        Assert.Equal(1, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("password authentication failed", line);
        Assert.DoesNotContain("not-the-password", output + error);
        Assert.DoesNotContain("   at ", output + error);
        // A refusal is not waited out like a database that is still starting.
        Assert.DoesNotContain("trying again", output);
    }

    [SkippableFact]
    public void The_first_start_on_a_new_PostgreSQL_database_logs_no_failure()
    {
        AccountServiceHost.SkipUnlessAvailable("postgres");
        var connection = AccountServiceHost.NewPostgresDatabase();
        try
        {
            // With --migrate-only the program ends by itself after the migrations, so Run can wait
            // for it.
            var (code, output, error) = Run("--migrate-only", "--ConnectionStrings:Postgres=" + connection);
            Assert.True(code == 0, error);
            Assert.DoesNotContain("fail:", output);
            Assert.DoesNotContain("warn:", output);
            Assert.Contains("Database: PostgreSQL database", output);
            Assert.DoesNotContain(new Npgsql.NpgsqlConnectionStringBuilder(connection).Password!, output);
            Assert.Contains("migrations applied now", output);
        }
        finally
        {
            // In finally, so the database is dropped even when an assertion above fails.
            TestDatabases.Drop(connection);
        }
    }

    [Fact]
    public async Task A_relative_database_path_is_inside_the_data_folder_and_the_start_says_where_it_listens()
    {
        var data = Path.Combine(_folder, "data");
        // The server later starts from this other folder with the same relative path, so a path
        // resolved against the working folder would not lead to the database made by the first
        // run.
        var elsewhere = Directory.CreateDirectory(Path.Combine(_folder, "cwd")).FullName;
        var (code, migrated, _) = Run("--migrate-only", "--Accounts:DataFolder=" + data, "--Accounts:Sqlite=db/accounts.db");
        Assert.Equal(0, code);
        Assert.True(File.Exists(Path.Combine(data, "db", "accounts.db")));
        Assert.Contains("Database: SQLite file " + Path.Combine(data, "db", "accounts.db"), migrated);

        int port;
        // The probe finds a free port and is disposed at once, so that the service can bind the
        // port itself.
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
        using var process = Process.Start(Info(elsewhere, "--urls", $"http://127.0.0.1:{port}", "--Accounts:DataFolder=" + data, "--Accounts:Sqlite=db/accounts.db"))!;
        var lines = new List<string>();
        var started = new TaskCompletionSource();
        // Runs on other threads while the test goes on, hence the lock around the list. Null data
        // marks the end of the output. The line with \"Limits per\" is taken as the sign that the
        // start is complete.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.Contains("Limits per", StringComparison.Ordinal)) started.TrySetResult();
        };
        process.BeginOutputReadLine();
        try
        {
            // WhenAny returns the task that finished first; if that is the 30 s delay, the service
            // never reported its start.
            Assert.Same(started.Task, await Task.WhenAny(started.Task, Task.Delay(30_000)));
            using var http = new HttpClient();
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"http://127.0.0.1:{port}/health")).StatusCode);
            // Gives the request's log line time to come through the pipe before the process is
            // killed.
            await Task.Delay(200);
        }
        finally
        {
            process.Kill();
            // Without a time limit this also waits until the redirected output has been handled,
            // so the list is complete when it is checked.
            process.WaitForExit();
        }
        Assert.Empty(Directory.GetFiles(elsewhere));
        lock (lines)
        {
            Assert.Contains(lines, l => l.Contains($"Listening on http://127.0.0.1:{port}", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("30 logins and registrations", StringComparison.Ordinal));
            // One line per request, stamped.
            Assert.Contains(lines, l => l.Contains("GET /health 200", StringComparison.Ordinal) && l.StartsWith("20", StringComparison.Ordinal));
        }
    }
}
