/*
 * Runs logins with wrong passwords against a freshly started service and checks when the answer
 * turns from 401 to 429. Failures are counted twice, per email with client address and per email
 * alone, and the tests lower these limits by settings so that a few requests reach them. The
 * client address is a claim sent along by LoginFrom, so its effect depends on
 * Accounts:KnownProxies. Requests go one after another, because each expected status depends on
 * the failures before it.
 */
using System.Net;
using static Tumbleroll.Tests.Server.AccountApi;

namespace Tumbleroll.Tests.Server;

/// <summary>Wrong passwords stop a guesser, not the account's owner, and count on every instance alike.</summary>
public sealed class LoginLimitTests
{
    private const string Owner = "203.0.113.7";
    private const string Guesser = "198.51.100.9";

    /// <summary>
    /// Test and service share the loopback address, so a different client can only be claimed: the
    /// address counts where KnownProxies covers 127.0.0.1.
    /// </summary>
    private static Task<(HttpStatusCode Status, System.Text.Json.JsonElement Body)> LoginFrom(HttpClient http, string address, string password) =>
        Post(http, "v1/login/email", new { email = "ann@example.com", password }, null, address);

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_owner_logs_in_while_a_guesser_elsewhere_is_refused_and_the_whole_email_has_a_slower_limit(string provider)
    {
        using var service = AccountServiceHost.Start(provider, "Accounts:KnownProxies=127.0.0.1",
            "Accounts:RateLimit:FailuresPerEmailAndAddress=3", "Accounts:RateLimit:FailuresPerEmail=5");
        await Register(service.Http, "ann@example.com", "rolling-ball", "Ann");
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await LoginFrom(service.Http, Guesser, "guess-" + i)).Status);
        // The right password is refused too: after three failures the pair of email and address is
        // blocked, whatever is sent.
        var (refused, body) = await LoginFrom(service.Http, Guesser, "rolling-ball");
        Assert.Equal((HttpStatusCode.TooManyRequests, "TooManyRequests"), (refused, Error(body).Name));

        Assert.Equal(HttpStatusCode.OK, (await LoginFrom(service.Http, Owner, "rolling-ball")).Status);

        // Guessers spread over many addresses meet the email's own, larger limit.
        Assert.Equal(HttpStatusCode.Unauthorized, (await LoginFrom(service.Http, "198.51.100.10", "guess-a")).Status);
        // The fifth counted failure, 3 + 2. The refused attempt above added nothing and the
        // owner's login cleared nothing, or this status would differ.
        Assert.Equal(HttpStatusCode.Unauthorized, (await LoginFrom(service.Http, "198.51.100.11", "guess-b")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await LoginFrom(service.Http, "198.51.100.12", "guess-c")).Status);
        // The pair's window passes; the email's hour does not.
        service.Clock.Advance(TimeSpan.FromSeconds(61));
        // The owner's own pair has no failures, so this 429 can only come from the email's limit.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await LoginFrom(service.Http, Owner, "rolling-ball")).Status);
        service.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(HttpStatusCode.OK, (await LoginFrom(service.Http, Owner, "rolling-ball")).Status);
    }

    [Theory]
    [InlineData("", false)]                       // no proxy named: the header is anyone's to write
    [InlineData("10.0.0.1", false)]               // a proxy named, but not the one connecting
    [InlineData("127.0.0.1", true)]
    [InlineData("127.0.0.0/8, 10.0.0.1", true)]
    public async Task A_forwarded_address_counts_only_from_a_known_proxy(string knownProxies, bool honoured)
    {
        using var service = AccountServiceHost.Start("sqlite", "Accounts:KnownProxies=" + knownProxies, "Accounts:RateLimit:FailuresPerEmailAndAddress=2");
        await Register(service.Http, "ann@example.com", "rolling-ball", "Ann");
        await LoginFrom(service.Http, Guesser, "guess-1");
        await LoginFrom(service.Http, Guesser, "guess-2");
        var (status, _) = await LoginFrom(service.Http, Owner, "rolling-ball");
        // If the header is ignored, guesser and owner are one address: two failures reach the
        // limit of 2 and the owner's right password gets 429.
        Assert.Equal(honoured ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, status);
    }

    [SkippableFact]
    public async Task Two_instances_on_one_database_share_the_failure_count()
    {
        using var first = AccountServiceHost.Start("postgres", "Accounts:RateLimit:FailuresPerEmailAndAddress=4");
        using var second = first.Beside("Accounts:RateLimit:FailuresPerEmailAndAddress=4");
        await Register(first.Http, "ann@example.com", "rolling-ball", "Ann");
        var answers = new List<HttpStatusCode>();
        for (int i = 0; i < 8; i++)
            answers.Add((await Login(i % 2 == 0 ? first.Http : second.Http, "ann@example.com", "guess-" + i)).Status);
        // Attempts 0 to 3 fail as 401, two on each instance, and 4 to 7 get 429. With separate
        // counts each instance would see just four failures and all eight would be 401.
        Assert.Equal(4, answers.Count(s => s == HttpStatusCode.Unauthorized));
        Assert.Equal(4, answers.Count(s => s == HttpStatusCode.TooManyRequests));
    }
}
