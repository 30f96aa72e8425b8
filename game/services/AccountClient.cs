using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tumbleroll;

/// <summary>
/// The account service's requests over HTTP. Every answer becomes either a result or a
/// <see cref="HttpManager.ServiceError"/>; nothing throws to the caller.
/// </summary>
public sealed class AccountClient : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    /// <summary>The most of an answer the game reads: its answers are a few hundred bytes.</summary>
    public const int MaxAnswerBytes = 256 * 1024;

    /// <summary>
    /// Web defaults write camelCase names and ignore case when matching names on reading.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient _http = new() { Timeout = Timeout };
    private readonly Func<Task<Uri>> _address;

    /// <param name="address">The service's base address; asked for before each request (it may still be starting).</param>
    public AccountClient(Func<Task<Uri>> address) => _address = address;

    /// <param name="deviceId">This computer's id: the answer's refresh token renews sessions here only.</param>
    public Task<Answer<HttpManager.LoginResult>> LoginWithEmail(string email, string password, string deviceId) =>
        Send<HttpManager.LoginResult>(HttpMethod.Post, "v1/login/email", new { email, password, deviceId });

    public Task<Answer<HttpManager.LoginResult>> RegisterWithEmail(string email, string password, string userName, string deviceId) =>
        Send<HttpManager.LoginResult>(HttpMethod.Post, "v1/register/email", new { email, password, userName, deviceId });

    /// <summary>A new session and the next refresh token for the one the device holds; no password is sent.</summary>
    public Task<Answer<HttpManager.LoginResult>> RenewSession(string refreshToken, string deviceId) =>
        Send<HttpManager.LoginResult>(HttpMethod.Post, "v1/session/renew", new { refreshToken, deviceId });

    /// <summary>Revokes the refresh token and ends the session whose ticket is given.</summary>
    public Task<Answer<HttpManager.LogoutResult>> Logout(string refreshToken, string? sessionTicket) =>
        Send<HttpManager.LogoutResult>(HttpMethod.Post, "v1/logout", new { refreshToken }, sessionTicket);

    /// <summary>
    /// The id is escaped to stay one path segment: a/b is sent as a%2Fb instead of adding a level.
    /// </summary>
    public Task<Answer<HttpManager.AccountInfoResult>> GetAccountInfo(string accountId, string sessionTicket) =>
        Send<HttpManager.AccountInfoResult>(HttpMethod.Get, "v1/accounts/" + Uri.EscapeDataString(accountId), null, sessionTicket);

    /// <summary>"google" or "facebook", asking for an account to be made when there is none.</summary>
    public Task<Answer<HttpManager.LoginResult>> LoginWithProvider(string provider) =>
        Send<HttpManager.LoginResult>(HttpMethod.Post, "v1/login/" + provider, new { createAccount = true });

    /// <summary>A best time with its replay, for the service to ride again; it answers at once with the run's id.</summary>
    public Task<Answer<HttpManager.SubmitResult>> SubmitTime(int world, int level, double time, byte[] replay, string sessionTicket) =>
        Send<HttpManager.SubmitResult>(HttpMethod.Post, $"v1/levels/{level}/times",
            new { world, time, replay = Convert.ToBase64String(replay), assisted = false }, sessionTicket);

    /// <summary>Where a submitted run stands: queued, verifying, accepted or refused (with the reason, for its own player).</summary>
    public Task<Answer<HttpManager.RunResult>> RunState(long run, string? sessionTicket) =>
        Send<HttpManager.RunResult>(HttpMethod.Get, $"v1/runs/{run}", null, sessionTicket);

    /// <summary>A level's top times, and with a ticket the player's own rank.</summary>
    public Task<Answer<HttpManager.BoardResult>> Board(int world, int level, int top, string? sessionTicket) =>
        Send<HttpManager.BoardResult>(HttpMethod.Get, $"v1/levels/{level}/times?top={top}&world={world}", null, sessionTicket);

    /// <summary>An accepted run's replay, read up to <paramref name="maxBytes"/>.</summary>
    public Task<Answer<HttpManager.ReplayBytes>> RunReplay(long run, int maxBytes) =>
        Send<HttpManager.ReplayBytes>(HttpMethod.Get, $"v1/runs/{run}/replay", null, null, maxBytes);

    private async Task<Answer<T>> Send<T>(HttpMethod method, string path, object? body, string? bearer = null, int? rawCap = null) where T : class, HttpManager.IServiceResult
    {
        Uri baseAddress;
        try
        {
            baseAddress = await _address().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            return new(null, new HttpManager.ServiceError(0, HttpManager.ServiceError.unreachable, $"The account service could not be started: {e.Message}"));
        }
        try
        {
            using var request = new HttpRequestMessage(method, new Uri(baseAddress, path));
            if (body != null) request.Content = JsonContent.Create(body, options: Json);
            if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            // One time limit for the headers and the body together: a service that trickles an
            // endless answer is cut off like one that does not answer.
            using var timeout = new CancellationTokenSource(Timeout);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            int cap = rawCap ?? MaxAnswerBytes;
            var bytes = await ReadCapped(response.Content, cap, timeout.Token).ConfigureAwait(false);
            if (bytes == null)
                return new(null, new HttpManager.ServiceError(status, "BadAnswer",
                    $"The account service at {baseAddress.GetLeftPart(UriPartial.Authority)} answered with more than {cap} bytes; the game reads no answer that long."), status);
            if (response.IsSuccessStatusCode)
            {
                var result = rawCap != null ? new HttpManager.ReplayBytes(bytes) as T : Parse<T>(bytes);
                return result is HttpManager.IServiceResult { complete: true } ? new(result, null, status) : new(null, BadAnswer(status), status);
            }
            var retry = response.Headers.RetryAfter?.Delta;
            return new(null, Parse<ErrorAnswer>(bytes)?.error ?? BadAnswer(status), status, retry);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            var where = baseAddress.GetLeftPart(UriPartial.Authority);
            var why = e is OperationCanceledException ? $"no answer within {Timeout.TotalSeconds:0} seconds" : e.Message;
            return new(null, new HttpManager.ServiceError(0, HttpManager.ServiceError.unreachable, $"The account service at {where} could not be reached: {why}"));
        }
    }

    // The body, or null when it is longer than the game reads (told by its length, or found reading).
    private static async Task<byte[]?> ReadCapped(HttpContent content, int cap, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > cap) return null;
        using var body = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var kept = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + n > cap) return null;
            kept.Write(buffer, 0, n);
        }
        return kept.ToArray();
    }

    /// <summary>Whether a stored device id has the form the service takes (8 to 64 letters, digits, '_' or '-').</summary>
    public static bool IsDeviceId(string? id) =>
        id is { Length: >= 8 and <= 64 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>
    /// Null stands for both broken JSON and a literal null, so callers need just one check.
    /// </summary>
    private static T? Parse<T>(byte[] bytes) where T : class
    {
        try { return JsonSerializer.Deserialize<T>(bytes, Json); }
        catch (JsonException) { return null; }
    }

    private static HttpManager.ServiceError BadAnswer(int status) =>
        new(status, "BadAnswer", $"The account service answered {status} with nothing the game could read.");

    public void Dispose() => _http.Dispose();

    /// <summary>A request's outcome: exactly one of the two is set; the HTTP status when the service answered (0 when it could not be reached).</summary>
    public readonly record struct Answer<T>(T? Result, HttpManager.ServiceError? Error, int Status = 0, TimeSpan? RetryAfter = null);

    private sealed record ErrorAnswer([property: JsonPropertyName("error")] HttpManager.ServiceError? error);
}
