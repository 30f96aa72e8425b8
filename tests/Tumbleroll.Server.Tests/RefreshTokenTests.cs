/*
 * Follows refresh tokens through their life: given out at registration or login with a device id,
 * swapped for a new one at each renewal, and ended by replay, a wrong device, logout or age. Renew
 * sends a token with a device id and Token picks the new one out of an answer, so the tests chain
 * answers into the next request. Each step changes what the service holds, so the order of calls
 * matters. Time passes only by advancing the service's clock.
 */
using System.Net;
using System.Text.Json;
using static Tumbleroll.Tests.Server.AccountApi;

namespace Tumbleroll.Tests.Server;

public sealed class RefreshTokenTests
{
    private const string Device = "device-one-1234";

    private static Task<(HttpStatusCode Status, JsonElement Body)> Renew(HttpClient http, string token, string device = Device) =>
        Post(http, "v1/session/renew", new { refreshToken = token, deviceId = device });

    /// <summary>
    /// Throws if the answer has no refreshToken, so a refused login or renewal fails the test here.
    /// </summary>
    private static string Token(JsonElement answer) => answer.GetProperty("refreshToken").GetString()!;

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_token_renews_the_session_once_rotating_and_a_replayed_one_ends_its_login(string provider)
    {
        using var service = AccountServiceHost.Start(provider);
        var http = service.Http;
        var (_, registered) = await Post(http, "v1/register/email", new { email = "ann@example.com", password = "rolling-ball", userName = "Ann", deviceId = Device });
        var id = registered.GetProperty("accountId").GetString();
        // Without a device id the answer is the plain login it always was.
        var (_, plain) = await Login(http, "ann@example.com", "rolling-ball");
        Assert.False(plain.TryGetProperty("refreshToken", out _));

        var (status, renewed) = await Renew(http, Token(registered));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(id, renewed.GetProperty("accountId").GetString());
        Assert.NotEqual(Token(registered), Token(renewed));
        Assert.Equal(HttpStatusCode.OK, (await Get(http, "v1/accounts/" + id, renewed.GetProperty("sessionTicket").GetString())).Status);
        // The chain is now registered, renewed, again: the first two are used and the third is
        // live.
        var (_, again) = await Renew(http, Token(renewed));

        // The used token shown once more: refused, and the live one of its login with it.
        var (replayed, body) = await Renew(http, Token(registered));
        Assert.Equal((HttpStatusCode.Unauthorized, 1013), (replayed, Error(body).Code));
        // This token was never used, so its refusal shows that the replay ended the whole login
        // and not just the old token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Renew(http, Token(again))).Status);
        Assert.DoesNotContain(service.Logged, l => l.Contains(Token(again), StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Another_device_an_expired_token_and_a_logged_out_one_are_refused(string provider)
    {
        using var service = AccountServiceHost.Start(provider, "Accounts:RefreshDays=30");
        var http = service.Http;
        await Register(http, "ann@example.com", "rolling-ball", "Ann");
        // Logs in anew on each call, because the cases below each use up or end the token they are
        // given.
        async Task<string> Fresh() =>
            Token((await Post(http, "v1/login/email", new { email = "ann@example.com", password = "rolling-ball", deviceId = Device })).Body);

        var stolen = await Fresh();
        Assert.Equal(HttpStatusCode.Unauthorized, (await Renew(http, stolen, "device-two-5678")).Status);
        // The right device is refused as well: the attempt from the other device has ended the
        // token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Renew(http, stolen)).Status);

        var (_, login) = await Post(http, "v1/login/email", new { email = "ann@example.com", password = "rolling-ball", deviceId = Device });
        var ticket = login.GetProperty("sessionTicket").GetString();
        var (_, loggedOut) = await PostWithTicket(http, "v1/logout", new { refreshToken = Token(login) }, ticket);
        Assert.True(loggedOut.GetProperty("revoked").GetBoolean());
        Assert.Equal(HttpStatusCode.Unauthorized, (await Renew(http, Token(login))).Status);
        // Logout ends the session ticket along with the refresh token, though only the latter was
        // in the body.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(http, "v1/accounts/" + login.GetProperty("accountId").GetString(), ticket)).Status);

        var old = await Fresh();
        // 30.01 days is 14.4 minutes past the 30 set above, so the token is just too old.
        service.Clock.Advance(TimeSpan.FromDays(30.01));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Renew(http, old)).Status);

        // A missing device id, one that is too short and a missing token are input errors, told
        // apart from the Unauthorized of a well-formed but refused token.
        foreach (var bad in new object[] { new { refreshToken = "x" }, new { refreshToken = "x", deviceId = "short" }, new { deviceId = Device } })
            Assert.Equal("InvalidInput", Error((await Post(http, "v1/session/renew", bad)).Body).Name);
    }

    /// <summary>
    /// Sends a JSON body with the ticket as a Bearer header. The answer must be JSON even when
    /// refused, since an empty body makes Parse throw; Clone frees the returned element from its
    /// document.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body)> PostWithTicket(HttpClient http, string path, object body, string? ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = System.Net.Http.Json.JsonContent.Create(body) };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }
}
