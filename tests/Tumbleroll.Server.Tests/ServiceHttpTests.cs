/*
 * Checks the service's answers as a client on the wire sees them: status, error name, headers and
 * timing, and what the log keeps of a request. Refused methods, paths and content types are rows
 * of one table run through one test, while oversized headers and a slow body have tests of their
 * own. The slow body needs a raw TCP connection, where the test writes single bytes while
 * ReadAnswer collects the reply. Each test starts its own service, so the log it inspects holds
 * only its own requests.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using static Tumbleroll.Tests.Server.AccountApi;

namespace Tumbleroll.Tests.Server;

/// <summary>How the service answers at the HTTP level: every refusal in the error shape, with the status clients expect.</summary>
public sealed class ServiceHttpTests
{
    /// <summary>
    /// A null content type means no Content-Type header at all. In the last row valid JSON is
    /// therefore refused merely for not being declared as such. Body and content type are used for
    /// POST rows only.
    /// </summary>
    public static TheoryData<string, string, string?, string, HttpStatusCode, string> Refusals => new()
    {
        // method, path, content type, body, status, error name
        { "GET", "v1/login/email", null, "", HttpStatusCode.MethodNotAllowed, "MethodNotAllowed" },
        { "DELETE", "health", null, "", HttpStatusCode.MethodNotAllowed, "MethodNotAllowed" },
        { "GET", "v1/nothing-here", null, "", HttpStatusCode.NotFound, "NotFound" },
        // A form another site's page could post without asking.
        { "POST", "v1/login/email", "application/x-www-form-urlencoded", "email=a%40b.com&password=x", HttpStatusCode.UnsupportedMediaType, "UnsupportedMediaType" },
        { "POST", "v1/register/email", "text/plain", "{\"email\":\"a@b.com\"}", HttpStatusCode.UnsupportedMediaType, "UnsupportedMediaType" },
        { "POST", "v1/analytics/devices", null, "{\"deviceId\":\"abcdefgh\"}", HttpStatusCode.UnsupportedMediaType, "UnsupportedMediaType" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refusals_come_in_the_error_shape(string method, string path, string? contentType, string body, HttpStatusCode status, string name)
    {
        using var service = AccountServiceHost.Start();
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (method == "POST")
        {
            request.Content = new StringContent(body, Encoding.UTF8);
            // StringContent labels itself text/plain, so the header is replaced, or removed by
            // null, to send exactly what the row says.
            request.Content.Headers.ContentType = contentType == null ? null : new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        }
        using var response = await service.Http.SendAsync(request);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(name, Error(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement).Name);
        // A 405 must name the methods that are allowed. HttpClient files Allow under the content
        // headers, not the response headers.
        if (status == HttpStatusCode.MethodNotAllowed) Assert.NotEmpty(response.Content.Headers.Allow);
    }

    [Fact]
    public async Task Health_answers_HEAD_and_oversized_headers_get_431_in_the_error_shape()
    {
        using var service = AccountServiceHost.Start();
        using (var head = await service.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "health")))
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);

        using var request = new HttpRequestMessage(HttpMethod.Get, "health");
        // One header of 40 × 1024 = 40,960 characters, on a path that otherwise answers 200, so
        // size alone causes the refusal.
        request.Headers.Add("X-Padding", new string('a', 40 * 1024));
        using var response = await service.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestHeaderFieldsTooLarge, response.StatusCode);
        Assert.Equal("HeadersTooLarge", Error(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement).Name);
    }

    [Fact]
    public async Task A_body_that_trickles_in_is_answered_408_in_the_error_shape_and_the_service_goes_on()
    {
        using var service = AccountServiceHost.Start("sqlite", "Accounts:BodySeconds=1");
        using var client = new TcpClient();
        await client.ConnectAsync(service.Address.Host, service.Address.Port);
        var stream = client.GetStream();
        // Promises 60 bytes and sends one. At one byte every 300 ms the other 59 would take about
        // 18 s, far beyond the one second set by BodySeconds.
        var head = "POST /v1/login/email HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 60\r\n\r\n{";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var clock = Stopwatch.StartNew();
        // Reading starts before the body is finished, because the answer is expected while the
        // client is still sending.
        var reading = ReadAnswer(stream);
        // One byte every 300 ms: never done within the second allowed.
        while (!reading.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Once the service has closed the connection a write can fail. That ends the sending,
            // not the test: the answer is still awaited below.
            try { await stream.WriteAsync("\""u8.ToArray()); }
            catch (IOException) { break; }
            await Task.WhenAny(reading, Task.Delay(300));
        }
        var answer = await reading;
        Assert.StartsWith("HTTP/1.1 408", answer);
        // The limit is 1 s; up to 5 s leaves room for a slow machine, yet stays well below the
        // time the whole body would take.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"answered after {clock.Elapsed}");
        Assert.Contains("\"name\":\"RequestTimeout\"", answer);
        Assert.Equal(HttpStatusCode.OK, (await Get(service.Http, "health")).Status);
        Assert.DoesNotContain(service.Logged, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns whatever arrived by the last chunk, the end of the stream or a broken connection. It
    /// does not throw on a cut connection, so the caller's assertions judge the text, even an empty
    /// one.
    /// </summary>
    private static async Task<string> ReadAnswer(NetworkStream stream)
    {
        var text = new StringBuilder();
        var buffer = new byte[4096];
        // The answer's head and its chunked JSON body, up to the last chunk; then the service closes.
        while (!text.ToString().Contains("\r\n0\r\n", StringComparison.Ordinal))
        {
            int n;
            try { n = await stream.ReadAsync(buffer); }
            catch (IOException) { break; }
            if (n == 0) break;
            text.Append(Encoding.UTF8.GetString(buffer, 0, n));
        }
        return text.ToString();
    }

    [Fact]
    public async Task Each_request_is_one_log_line_without_its_body_email_or_ticket()
    {
        using var service = AccountServiceHost.Start();
        var (_, ann) = await Register(service.Http, "ann@example.com", "rolling-ball", "Ann");
        var ticket = ann.GetProperty("sessionTicket").GetString()!;
        await Get(service.Http, "v1/accounts/" + ann.GetProperty("accountId").GetString(), ticket);
        // Keeps the lines of the request log's category, apart from whatever else the service
        // logs.
        var lines = service.Logged.Where(l => l.Contains("Tumbleroll.Server.Requests", StringComparison.Ordinal)).ToList();
        Assert.Contains(lines, l => l.Contains("POST /v1/register/email 200", StringComparison.Ordinal) && l.Contains(" ms", StringComparison.Ordinal));
        // The route's pattern is logged in place of the real account id.
        Assert.Contains(lines, l => l.Contains("GET /v1/accounts/{accountId} 200", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.DoesNotContain("ann@example.com", l));
        // Ticket and password are looked for in the whole log, the email above only in the request
        // lines.
        Assert.DoesNotContain(service.Logged, l => l.Contains(ticket, StringComparison.Ordinal) || l.Contains("rolling-ball", StringComparison.Ordinal));
    }
}
