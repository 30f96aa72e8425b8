/*
 * Wraps calls to the account service's HTTP endpoints for tests, giving back the status code with
 * the parsed body. Register, Login and DeviceKey build their payloads and go through Post, and the
 * senders share Json to read the answer. Error statuses are returned rather than thrown, so tests
 * can check refusals too. Paths are relative, so the client passed in needs a BaseAddress.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Tumbleroll.Tests.Server;

/// <summary>Requests to the account service as any client would make them, answers as JSON.</summary>
public static class AccountApi
{
    public static async Task<(HttpStatusCode Status, JsonElement Body)> Post(HttpClient http, string path, object body)
    {
        // The anonymous objects callers pass are serialized by their runtime type, so their
        // property names become the JSON field names.
        using var response = await http.PostAsJsonAsync(path, body);
        return (response.StatusCode, await Json(response));
    }

    /// <summary>A POST with a bearer token and, when given, a forwarded client address.</summary>
    public static async Task<(HttpStatusCode Status, JsonElement Body)> Post(HttpClient http, string path, object body, string? bearer, string? forwardedFor = null)
    {
        // Headers go on this one request and not on the client's defaults, so a token does not
        // leak into later calls with the same client.
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        if (forwardedFor != null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await Json(response));
    }

    /// <summary>A device key for posting analytics events.</summary>
    public static async Task<string> DeviceKey(HttpClient http, string deviceId = "test-device-0001")
    {
        var (status, body) = await Post(http, "v1/analytics/devices", new { deviceId });
        // Checked first, so a refusal fails on its status and not on a missing deviceKey.
        Assert.Equal(HttpStatusCode.Created, status);
        return body.GetProperty("deviceKey").GetString()!;
    }

    public static async Task<(HttpStatusCode Status, JsonElement Body)> Get(HttpClient http, string path, string? bearer = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await Json(response));
    }

    public static Task<(HttpStatusCode Status, JsonElement Body)> Register(HttpClient http, string email, string password, string userName) =>
        Post(http, "v1/register/email", new { email, password, userName });

    public static Task<(HttpStatusCode Status, JsonElement Body)> Login(HttpClient http, string email, string password) =>
        Post(http, "v1/login/email", new { email, password });

    /// <summary>The error's code and name, checking the body has the service's error shape.</summary>
    public static (int Code, string Name, string Report) Error(JsonElement body)
    {
        // GetProperty throws when a field is absent, and that is the shape check.
        var e = body.GetProperty("error");
        return (e.GetProperty("code").GetInt32(), e.GetProperty("name").GetString()!, e.GetProperty("report").GetString()!);
    }

    private static async Task<JsonElement> Json(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        // An empty body gives an element of kind Undefined, on which GetProperty throws, so check
        // the status first when an answer may have no body. Clone detaches the element from its
        // document; text that is not JSON throws.
        return text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
    }
}
