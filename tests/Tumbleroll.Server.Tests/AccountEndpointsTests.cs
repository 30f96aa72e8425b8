/*
 * Exercises the account service over real HTTP: registering, logging in, reading an account, and
 * the error answers for requests it refuses. A test starts a service of its own, so accounts and
 * clock changes do not leak between tests. Requests go through the AccountApi helpers, which give
 * back the status with the parsed body, and Error takes the code, name and report out of a
 * refusal. A session ticket from registration or login is what later reads are made with.
 */
using System.Net;
using System.Text;
using static Tumbleroll.Tests.Server.AccountApi;

namespace Tumbleroll.Tests.Server;

public sealed class AccountEndpointsTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Register_login_and_read_the_account_back_with_its_ticket(string provider)
    {
        using var service = AccountServiceHost.Start(provider);
        var http = service.Http;

        // No account exists yet, so this must come before the registration: an unknown email gives
        // 404, while a wrong password for a known one gives 401 further down.
        var (missing, body) = await Login(http, "ann@example.com", "rolling-ball");
        Assert.Equal((HttpStatusCode.NotFound, 1001, "AccountNotFound"), (missing, Error(body).Code, Error(body).Name));

        var (status, registered) = await Register(http, "Ann@Example.com", "rolling-ball", "Ann");
        Assert.Equal(HttpStatusCode.OK, status);
        var id = registered.GetProperty("accountId").GetString()!;

        // Emails compare without case; the ticket of each login is new.
        var (ok, login) = await Login(http, "ann@example.COM", "rolling-ball");
        Assert.Equal(HttpStatusCode.OK, ok);
        Assert.Equal(id, login.GetProperty("accountId").GetString());
        var ticket = login.GetProperty("sessionTicket").GetString()!;
        Assert.NotEqual(registered.GetProperty("sessionTicket").GetString(), ticket);

        var (read, account) = await Get(http, "v1/accounts/" + id, ticket);
        Assert.Equal(HttpStatusCode.OK, read);
        Assert.Equal("Ann", account.GetProperty("userName").GetString());

        // The right password with its last letter missing, so a comparison of prefixes would be
        // caught.
        var (wrong, refused) = await Login(http, "ann@example.com", "rolling-bal");
        Assert.Equal((HttpStatusCode.Unauthorized, "InvalidPassword"), (wrong, Error(refused).Name));

        // Only one field collides in each attempt: a taken email with a free name, then a free
        // email with a taken name. Both differ from the registered ones in case alone, so the
        // conflict must be found without regard to case.
        var (takenEmail, e1) = await Register(http, "ANN@example.com", "another-pass", "Bob");
        var (takenName, e2) = await Register(http, "bob@example.com", "another-pass", "aNN");
        Assert.Equal((HttpStatusCode.Conflict, "EmailAlreadyTaken"), (takenEmail, Error(e1).Name));
        Assert.Equal((HttpStatusCode.Conflict, "UserNameTaken"), (takenName, Error(e2).Name));
    }

    [Fact]
    public async Task The_account_opens_only_with_its_own_live_ticket()
    {
        using var service = AccountServiceHost.Start();
        var http = service.Http;
        var (_, ann) = await Register(http, "ann@example.com", "rolling-ball", "Ann");
        var (_, bob) = await Register(http, "bob@example.com", "rolling-ball", "Bob");
        var annPath = "v1/accounts/" + ann.GetProperty("accountId").GetString();
        var annTicket = ann.GetProperty("sessionTicket").GetString()!;

        // A missing or unknown ticket gives 401, because the caller is not known. Bob's valid
        // ticket gives 403: he is known, but the account is not his.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(http, annPath)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(http, annPath, "not-a-ticket")).Status);
        var (other, body) = await Get(http, annPath, bob.GetProperty("sessionTicket").GetString());
        Assert.Equal((HttpStatusCode.Forbidden, "NotAllowed"), (other, Error(body).Name));
        Assert.Equal(HttpStatusCode.OK, (await Get(http, annPath, annTicket)).Status);

        // 24.01 hours is 24 hours and 36 seconds. The service reads its own clock, so the ticket
        // that worked a moment ago expires without any real waiting.
        service.Clock.Advance(TimeSpan.FromHours(24.01));
        var (expired, why) = await Get(http, annPath, annTicket);
        Assert.Equal((HttpStatusCode.Unauthorized, "NotAuthenticated"), (expired, Error(why).Name));
    }

    [SkippableTheory]
    [InlineData("", "rolling-ball", "Ann", "email address is missing")]
    [InlineData("ann@", "rolling-ball", "Ann", "not of the form")]
    [InlineData("ann example@x.com", "rolling-ball", "Ann", "not of the form")]
    [InlineData("ann@example.com", "short", "Ann", "at least 8")]
    [InlineData("ann@example.com", "rolling-ball", "", "user name is missing")]
    [InlineData("ann@example.com", "rolling-ball", "Al", "3 to 20")]
    [InlineData("ann@example.com", "rolling-ball", "Ann<script>", "only letters")]
    [InlineData("ann@example.com", "rolling-ball", "_Ann", "start and end")]
    public async Task Registration_refuses_bad_input_naming_the_field(string email, string password, string userName, string report)
    {
        // Each row breaks one rule and keeps the other fields valid, so the fragment of the report
        // shows which rule answered. For instance "short" has 5 characters where 8 are needed, and
        // "Al" has 2 where 3 to 20 are allowed.
        using var service = AccountServiceHost.Start();
        var (status, body) = await Register(service.Http, email, password, userName);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        var (code, name, text) = Error(body);
        Assert.Equal((1005, "InvalidInput"), (code, name));
        Assert.Contains(report, text);
    }

    [Fact]
    public async Task Malformed_bodies_and_unknown_routes_get_the_error_shape()
    {
        using var service = AccountServiceHost.Start();
        // The JSON ends right after the first key, so parsing fails before any field can be
        // checked. It is posted as raw text because a serializer would not produce it.
        using var garbage = new StringContent("{\"email\": ", Encoding.UTF8, "application/json");
        using var response = await service.Http.PostAsync("v1/login/email", garbage);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("\"InvalidInput\"", await response.Content.ReadAsStringAsync());

        // The email alone comes to 20,012 characters. The answer is 413 and not InvalidInput, so
        // the size of the body is judged before its fields.
        var big = new string('x', 20_000);
        var (tooLarge, body) = await Login(service.Http, big + "@example.com", "rolling-ball");
        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, "RequestTooLarge"), (tooLarge, Error(body).Name));

        // A route that does not exist must still answer with a JSON error body, or Error could not
        // read a name from it.
        var (nowhere, lost) = await Get(service.Http, "v2/everything");
        Assert.Equal((HttpStatusCode.NotFound, "NotFound"), (nowhere, Error(lost).Name));
    }

    [Theory]
    [InlineData("v1/login/google")]
    [InlineData("v1/login/facebook")]
    public async Task Identity_provider_logins_without_a_credential_are_refused(string path)
    {
        using var service = AccountServiceHost.Start();
        // The body is valid JSON and asks for an account, but carries no credential, so the
        // refusal has a code of its own, 1007, apart from the general 1005.
        var (status, body) = await Post(service.Http, path, new { createAccount = true });
        Assert.Equal((HttpStatusCode.BadRequest, 1007, "MissingIdentityCredential"), (status, Error(body).Code, Error(body).Name));
    }

    [Fact]
    public async Task Health_answers()
    {
        using var service = AccountServiceHost.Start();
        var (status, body) = await Get(service.Http, "health");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("ok", body.GetProperty("status").GetString());
    }
}
