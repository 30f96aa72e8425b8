/*
 * Runs a small HTTP server for a test, on a port picked at construction. The constructor starts
 * the listener and then a background loop, which takes one request at a time, reads its body, asks
 * the handler for status and text, records the exchange and replies. Dispose stops the listener,
 * which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tumbleroll.Tests.Game.Services;

/// <summary>
/// A real HTTP server on a free loopback port for the test's life; each request is answered by
/// the test's handler, and every request body is kept.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerRequest, string, (int Status, string Body)> _answer;
    private readonly Task _loop;

    public LoopbackServer(Func<HttpListenerRequest, string, (int Status, string Body)> answer)
    {
        _answer = answer;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port. The probe has to release it before the HTTP
        // listener, whose prefix needs a definite number, can take it.
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Address = new Uri($"http://127.0.0.1:{port}/");
        _listener.Prefixes.Add(Address.AbsoluteUri);
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public Uri Address { get; }

    public List<(string Method, string Url, string? Authorization, string Body, int Status)> Requests { get; } = new();

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            var (status, text) = _answer(ctx.Request, body);
            // Recorded before the reply is sent, so a client that has its answer finds the request
            // listed. Lock the list when reading it while requests may still arrive.
            lock (Requests) Requests.Add((ctx.Request.HttpMethod, ctx.Request.Url!.PathAndQuery, ctx.Request.Headers["Authorization"], body, status));
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json";
            var bytes = Encoding.UTF8.GetBytes(text);
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        // The wait is bounded, and a failed loop's exception is swallowed here so that disposal
        // does not throw it.
        try { _loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
