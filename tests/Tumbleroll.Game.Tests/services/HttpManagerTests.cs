/*
 * Exercises the game's account manager against a running account service and judges each login by
 * its outcome, the saved prefs, the credential store and the log. A typical test starts a service,
 * opens an AccountsScene on its address and calls Login; a test of the next start opens a second
 * scene on the first one's player folder, where the manager renews the session without being
 * asked. Failed attempts end in NothingStored, which checks that no login data stays behind.
 * AllText searches whole folders for passwords and tokens that must not be written in the clear.
 */
using System.Net;
using System.Text;
using Tumbleroll.Engine;
using Tumbleroll.Tests.Server;
using static Tumbleroll.Tests.Server.AccountApi;

namespace Tumbleroll.Tests.Game.Services;

/// <summary>
/// Where a test starts a service it declares it before the scene, so the using order closes the
/// scene first, while the service still runs.
/// </summary>
public sealed class HttpManagerTests
{
    /// <summary>
    /// The typed nickname counts only when the account is made. The first login types "Ann" and
    /// registers her; the later one types "Someone else" and still gets "Ann", read back from the
    /// service.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_first_login_registers_the_typed_nickname_and_a_later_one_reads_the_user_name_back(string provider)
    {
        using var service = AccountServiceHost.Start(provider);
        // Opened before either scene, so lines logged while a scene starts are caught too.
        using var log = new LogCapture();
        const string password = "Secret-roll-4471";
        using (var first = new AccountsScene(service.Address.ToString()))
        {
            var outcome = first.Login("ann@example.com", password, "Ann");
            // The outcome is compared as a whole, so a right nickname with the wrong registered
            // flag fails as well.
            Assert.Equal(HttpManager.LoginOutcome.LoggedIn("Ann", registered: true), outcome);
            Assert.NotNull(first.Manager.userId);
            Assert.Equal(("ann@example.com", "Ann"), (first.Prefs.GetString("email"), first.Prefs.GetString("nickname")));
            // What is kept for the next start is the refresh token. The password key must be
            // absent from both the credential store and the prefs.
            Assert.NotNull(first.Credentials.Get("refreshToken"));
            Assert.Null(first.Credentials.Get("emailPassword"));
            Assert.False(first.Prefs.HasKey("emailPassword"));
            // No account yet is a first sign-up, logged as such, not as a fault.
            Assert.True(log.Has(LogLevel.Info, "No account exists for this email address."));
            // Registration is reached through a failed login: the manager tries the password
            // first, gets AccountNotFound and only then registers the address.
            Assert.True(log.Has(LogLevel.Info, "AccountNotFound"));
            Assert.True(log.Has(LogLevel.Info, "success email registered"));
            Assert.True(log.Has(LogLevel.Info, first.Manager.userId!));
            // Answers reach the game on its own thread.
            Assert.Equal([Environment.CurrentManagedThreadId], first.OutcomeThreads);

            // Asks the service directly, past the game, to show that it holds the name itself. The
            // account can be read with the session ticket this login returns.
            var (_, login) = await Login(service.Http, "ann@example.com", password);
            var (_, account) = await Get(service.Http, "v1/accounts/" + first.Manager.userId, login.GetProperty("sessionTicket").GetString());
            Assert.Equal("Ann", account.GetProperty("userName").GetString());

            var files = AllText(first.Game.PlayerFolder);
            // Finding the address proves that the search reaches the saved login data; without it,
            // the missing password on the next line would prove little.
            Assert.Contains("ann@example.com", files);
            Assert.DoesNotContain(password, files);
        }
        // Drops the first login's lines, or its "success email registered" would fail the check
        // that the later login registers nothing.
        log.Lines.Clear();
        using (var later = new AccountsScene(service.Address.ToString()))
        {
            var outcome = later.Login("ann@example.com", password, "Someone else");
            Assert.Equal(HttpManager.LoginOutcome.LoggedIn("Ann", registered: false), outcome);
            Assert.Equal("Ann", later.Manager.nickname);
            Assert.Equal(("ann@example.com", "Ann"), (later.Prefs.GetString("email"), later.Prefs.GetString("nickname")));
            Assert.NotNull(later.Credentials.Get("refreshToken"));
            // Keeps only the success lines, in the order logged: the password login, then the
            // account read that brings the user name back.
            var steps = log.Lines.Where(l => l.Text.EndsWith("called!", StringComparison.Ordinal)).Select(l => l.Text);
            Assert.Equal(["Email Login Success called!", "get account Success called!"], steps);
            Assert.False(log.Has(LogLevel.Info, "success email registered"));
        }
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(password, StringComparison.Ordinal));
        Assert.DoesNotContain(service.Logged, l => l.Contains(password, StringComparison.Ordinal));
        // With sqlite the accounts lie in files under the service's folder, so the stored data can
        // itself be searched for the plain password.
        if (provider == "sqlite") Assert.DoesNotContain(password, AllText(service.Folder));
    }

    /// <summary>
    /// The token must live in the keyring and nowhere in the player folder, and a later attempt
    /// removes it even when that attempt fails.
    /// </summary>
    [SkippableFact]
    public void On_a_desktop_with_a_keyring_the_login_is_remembered_there_and_the_next_attempt_removes_it()
    {
        using var keyring = new Tumbleroll.Tests.Engine.Platform.PrivateKeyring();
        using var service = AccountServiceHost.Start();
        // Names the two errors that the wrong password at the end of the test will log.
        using var expected = LogExpect.Errors("Email Login Failure called...", "The password is wrong for this email address.");
        const string password = "Keyring-roll-5512";
        using var scene = new AccountsScene(service.Address.ToString(), folder => CredentialStoreChoice.Open(folder, GameBoot.ServiceName, keyring.Address));
        // Guards the rest of the test: had the choice fallen on another store, the checks below
        // would say nothing about the keyring.
        Assert.Equal(SecretServiceCredentials.StoreName, scene.Credentials.Name);

        Assert.Equal(HttpManager.LoginOutcome.LoggedIn("Bob", registered: true), scene.Login("bob@example.com", password, "Bob"));
        // Opens the store anew instead of asking the scene's own object, so the token must really
        // have reached the keyring.
        var token = CredentialStoreChoice.Open(scene.Game.PlayerFolder, GameBoot.ServiceName, keyring.Address).Get("refreshToken");
        Assert.NotNull(token);
        Assert.DoesNotContain(password, AllText(scene.Game.PlayerFolder));
        Assert.DoesNotContain(token, AllText(scene.Game.PlayerFolder));

        // The token stored by Bob's good login is gone after this refusal, so an old login cannot
        // come back at the next start once another attempt was made.
        Assert.Equal("InvalidPassword", scene.Login("bob@example.com", "wrong-password", "Bob").error?.name);
        Assert.Null(CredentialStoreChoice.Open(scene.Game.PlayerFolder, GameBoot.ServiceName, keyring.Address).Get("refreshToken"));
    }

    /// <summary>
    /// InvalidPassword must end the attempt. Only a missing account may lead on to registration, so
    /// no log line may contain "register" in any letter case.
    /// </summary>
    [Fact]
    public async Task A_wrong_password_logs_the_failure_registers_nothing_and_leaves_no_stored_login()
    {
        using var service = AccountServiceHost.Start();
        await Register(service.Http, "ann@example.com", "right-password", "Ann");
        using var scene = new AccountsScene(service.Address.ToString());
        // What an earlier login left behind goes at the start of the attempt.
        scene.Prefs.SetString("email", "old@example.com");
        scene.Prefs.SetString("nickname", "Old");
        // The same key is filled in the prefs and in the credential store, because NothingStored
        // looks for it in both.
        scene.Prefs.SetString("emailPassword", "left-in-the-clear");
        scene.Credentials.Set("emailPassword", "old-password");
        using var log = new LogCapture();
        using var expected = LogExpect.Errors("Email Login Failure called...", "The password is wrong for this email address.");

        var outcome = scene.Login("ann@example.com", "wrong-password", "Ann");

        Assert.Equal("InvalidPassword", outcome.error?.name);
        Assert.True(log.Has(LogLevel.Error, "Email Login Failure called..."));
        Assert.True(log.Has(LogLevel.Error, "The password is wrong"));
        Assert.True(log.Has(LogLevel.Info, "InvalidPassword"));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("register", StringComparison.OrdinalIgnoreCase));
        Assert.Null(scene.Manager.userId);
        NothingStored(scene);
    }

    /// <summary>
    /// User names are unique without regard to case: Bob's address has no account, so the login
    /// goes on to register "ANN", which the service refuses because "Ann" exists.
    /// </summary>
    [Fact]
    public async Task A_refused_registration_logs_its_code_and_report_and_stores_nothing()
    {
        using var service = AccountServiceHost.Start();
        await Register(service.Http, "ann@example.com", "right-password", "Ann");
        using var scene = new AccountsScene(service.Address.ToString());
        using var log = new LogCapture();
        using var expected = LogExpect.Errors("Email register Failure called...", "UserNameTaken", "This user name is already taken.");

        var outcome = scene.Login("bob@example.com", "bobs-password", "ANN");

        Assert.Equal("UserNameTaken", outcome.error?.name);
        Assert.True(log.Has(LogLevel.Error, "Email register Failure called..."));
        Assert.True(log.Has(LogLevel.Error, "UserNameTaken"));
        Assert.True(log.Has(LogLevel.Error, "This user name is already taken."));
        NothingStored(scene);
    }

    /// <summary>
    /// One address has nothing listening and the other a scheme the client does not speak. Both
    /// must end as the same named outcome instead of an exception in the game.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/", "ServiceUnreachable")]
    [InlineData("ftp://example.com/", "ServiceUnreachable")]
    public void A_service_that_cannot_be_reached_is_a_logged_failure(string address, string name)
    {
        using var expected = LogExpect.Errors("Email Login Failure called...", address.TrimEnd('/'));
        using var scene = new AccountsScene(address);
        using var log = new LogCapture();
        var outcome = scene.Login("ann@example.com", "rolling-ball", "Ann");
        Assert.Equal(name, outcome.error?.name);
        Assert.True(log.Has(LogLevel.Error, "Email Login Failure called..."));
        NothingStored(scene);
    }

    [Fact]
    public void With_no_address_the_game_runs_the_service_itself_on_the_player_folder()
    {
        // The first login finds no account and registers one.
        using var scene = new AccountsScene("");
        var outcome = scene.Login("ann@example.com", "rolling-ball", "Ann");
        Assert.True(outcome.loggedIn, outcome.error?.report);
        // The database file in the player folder shows that the embedded service ran there.
        Assert.True(File.Exists(Path.Combine(scene.Game.PlayerFolder, EmbeddedAccountService.DatabaseFileName)));
        // The second login finds the account made by the first: it keeps "Ann" over the typed
        // "Zed" and registers nothing.
        Assert.Equal(HttpManager.LoginOutcome.LoggedIn("Ann", registered: false), scene.Login("ann@example.com", "rolling-ball", "Zed"));
    }

    /// <summary>
    /// Follows one token through its life: stored by a password login, exchanged for a new one at
    /// the next start, and revoked by logout.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_next_start_renews_the_session_from_the_stored_token_and_logout_revokes_it(string provider)
    {
        using var service = AccountServiceHost.Start(provider);
        await Register(service.Http, "ann@example.com", "rolling-ball", "Ann");
        using var first = new AccountsScene(service.Address.ToString());
        Assert.True(first.Login("ann@example.com", "rolling-ball", "Ann").loggedIn);
        var firstToken = first.Credentials.Get("refreshToken")!;
        // A baseline taken before the second start. An equal count afterwards proves that the
        // renewal sent no password.
        int passwordLogins = service.Logged.Count(l => l.Contains("Login of account", StringComparison.Ordinal));

        // The game starts again: the session comes back from the token, no password is typed or sent.
        using var log = new LogCapture();
        // Sharing the player folder is what makes this the same player's next start, since the
        // stored token is found there.
        using var next = new AccountsScene(service.Address.ToString(), playerFolder: first.Game.PlayerFolder);
        // No Login is called here; the outcome comes from the renewal that the manager begins by
        // itself.
        Assert.Equal(HttpManager.LoginOutcome.LoggedIn("Ann", registered: false), next.NextOutcome());
        Assert.True(next.Manager.isLoggedIn);
        Assert.True(log.Has(LogLevel.Info, "Session renewed from the stored login"));
        Assert.Equal(passwordLogins, service.Logged.Count(l => l.Contains("Login of account", StringComparison.Ordinal)));
        var rotated = next.Credentials.Get("refreshToken")!;
        // Each renewal here hands out a new token, so the manager must store the new one in place
        // of the one it just used.
        Assert.NotEqual(firstToken, rotated);

        next.Manager.logout();
        Assert.Equal(HttpManager.LoginOutcome.LoggedOut, next.Outcomes[^1]);
        Assert.False(next.Manager.isLoggedIn);
        Assert.Null(next.Credentials.Get("refreshToken"));
        Assert.False(next.Prefs.HasKey("email"));
        // Logout clears the game's side at once, but the service is told in the background. The
        // host is stepped until that answer is logged, or the check below could come too early.
        AccountsScene.RunUntil(next.Game.Host, () => log.Has(LogLevel.Info, "Refresh token revoked"));
        // Sends the token with this device's own id, so the refusal comes from the logout and not
        // from a foreign device, which is refused as well.
        var (status, body) = await Post(service.Http, "v1/session/renew", new { refreshToken = rotated, deviceId = next.Game.Runtime.Device.UniqueIdentifier });
        Assert.Equal((HttpStatusCode.Unauthorized, "RefreshTokenRefused"), (status, Error(body).Name));
    }

    [Fact]
    public async Task A_refused_token_is_forgotten_and_the_player_is_asked_for_the_password()
    {
        using var service = AccountServiceHost.Start();
        await Register(service.Http, "ann@example.com", "rolling-ball", "Ann");
        using var first = new AccountsScene(service.Address.ToString());
        Assert.True(first.Login("ann@example.com", "rolling-ball", "Ann").loggedIn);
        // Another device shows this token: the service drops it, as it would a stolen copy.
        await Post(service.Http, "v1/session/renew", new { refreshToken = first.Credentials.Get("refreshToken"), deviceId = "another-device" });

        // Starts on the folder that still holds the dropped token, so the renewal at start is the
        // call that gets refused.
        using var next = new AccountsScene(service.Address.ToString(), playerFolder: first.Game.PlayerFolder);
        Assert.Equal("RefreshTokenRefused", next.NextOutcome().error?.name);
        Assert.Null(next.Credentials.Get("refreshToken"));
        Assert.False(next.Manager.isLoggedIn);
        // The refusal costs only the token: the account is intact and the password opens a new
        // session.
        Assert.True(next.Login("ann@example.com", "rolling-ball", "Ann").loggedIn);
    }

    /// <summary>
    /// Tests for the keys and not their values, so even an empty entry left in the prefs counts as
    /// stored.
    /// </summary>
    private static void NothingStored(AccountsScene scene)
    {
        Assert.False(scene.Prefs.HasKey("email"));
        Assert.False(scene.Prefs.HasKey("nickname"));
        Assert.False(scene.Prefs.HasKey("emailPassword"));
        Assert.Null(scene.Credentials.Get("emailPassword"));
        Assert.Null(scene.Credentials.Get("refreshToken"));
    }

    // Every file of a folder as text, read even while another process holds it open.
    private static string AllText(string folder)
    {
        var text = new StringBuilder();
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            // The widest sharing is needed because the game or the service may still have the file
            // open for writing, and a narrower share could make this open fail.
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(fs, Encoding.UTF8);
            // Binary files such as a database are decoded too. Bytes that are not valid UTF-8
            // become replacement characters, while plain ASCII text such as a password stays
            // searchable.
            text.Append(reader.ReadToEnd());
        }
        return text.ToString();
    }
}
