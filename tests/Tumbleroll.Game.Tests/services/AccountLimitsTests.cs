/*
 * Checks two limits of the account code: how much of an answer the client takes in, and what a
 * player folder may be called. The first test runs a small loopback server that sends far too
 * much, points an AccountClient at it and expects an error instead of a result. The second logs in
 * through an AccountsScene over an awkwardly named folder and looks for the database file inside
 * it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tumbleroll.Tests.Game.Services;

/// <summary>What the account client reads, and where the game's own service keeps its database.</summary>
public sealed class AccountLimitsTests
{
    /// <summary>A service that answers every request with a body far past what the game reads, or without end.</summary>
    private static async Task<(Uri Address, Task Serving)> Flooding(bool endless, CancellationToken stop)
    {
        // Port 0 lets the system pick a free port; the number can be read from LocalEndpoint only
        // once the listener has started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        var serving = Task.Run(async () =>
        {
            // Closes the listening socket however the task ends, early return included.
            using (listener.Server)
            {
                using var client = await listener.AcceptTcpClientAsync(stop);
                var stream = client.GetStream();
                var head = new byte[8192];
                // The request's head is all the answer waits for; what it asks does not matter.
                if (await stream.ReadAsync(head, stop) == 0) return;
                // The finite case announces 2,147,483,648 bytes, one more than an int can hold.
                // The endless case sends no length, so only the closing of the connection would
                // mark the end.
                var length = endless ? "" : $"Content-Length: {1L << 31}\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\n{length}Connection: close\r\n\r\n"), stop);
                var filler = Encoding.ASCII.GetBytes("{\"a\":\"" + new string('x', 65_000));
                // A client that hangs up mid-answer breaks the write with an IOException, and the
                // test's own cancel stops it too. Both are the expected end of serving.
                try
                {
                    while (!stop.IsCancellationRequested) await stream.WriteAsync(filler, stop);
                }
                catch (Exception e) when (e is IOException or OperationCanceledException) { }
            }
        }, stop);
        return (address, serving);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_answer_longer_than_the_client_reads_fails_with_a_clear_message(bool endless)
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var (address, serving) = await Flooding(endless, stop.Token);
        using var client = new AccountClient(() => Task.FromResult(address));

        var answer = await client.LoginWithEmail("ann@example.com", "rolling-ball", "device-0001");

        Assert.Null(answer.Result);
        Assert.Equal($"The account service at {address.GetLeftPart(UriPartial.Authority)} answered with more than {AccountClient.MaxAnswerBytes} bytes; the game reads no answer that long.", answer.Error!.report);
        // WhenAny waits at most five seconds for the server and does not rethrow a failure of its
        // task.
        stop.Cancel();
        await Task.WhenAny(serving, Task.Delay(5000));
    }

    [Fact]
    public void The_games_own_service_takes_a_player_folder_whose_name_holds_connection_string_signs()
    {
        // In a connection string a semicolon ends a setting, so this name pasted in raw would cut
        // the path short and add Mode=ReadOnly as a setting of its own.
        var folder = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-accounts;Mode=ReadOnly;{Guid.NewGuid():N}");
        try
        {
            // Declared inside the try, so the scene is disposed before the finally block deletes
            // its folder.
            using var scene = new AccountsScene("", playerFolder: folder);
            var outcome = scene.Login("ann@example.com", "rolling-ball", "Ann");
            Assert.True(outcome.loggedIn, outcome.error?.report);
            Assert.True(File.Exists(Path.Combine(folder, EmbeddedAccountService.DatabaseFileName)));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
