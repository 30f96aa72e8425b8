using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.EntityFrameworkCore.Storage;

namespace Tumbleroll.Server;

/// <summary>
/// What every request passes before its endpoint: the client address a known proxy forwarded,
/// one log line, errors of any kind answered in the service's error shape (a database that
/// cannot take more work is 503 with Retry-After, never 500), and the header size limit.
/// </summary>
public static class ServicePipeline
{
    /// <summary>Headers are refused in the error shape above this; Kestrel's own, bare refusal sits well above it.</summary>
    public const int MaxHeaderBytes = 32 * 1024;
    public const int KestrelMaxHeaderBytes = 256 * 1024;

    /// <summary>Seconds a client is asked to wait when the database is saturated.</summary>
    public const int BusyRetrySeconds = 2;

    public static void Use(WebApplication app, AccountSettings settings)
    {
        // With no proxy named the header is not read at all (the middleware would believe anyone then).
        if (ProxyList(settings.KnownProxies).Count > 0) app.UseForwardedHeaders(ForwardedHeaders(settings.KnownProxies));
        var requests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tumbleroll.Server.Requests");
        app.Use((context, next) => LogRequest(context, next, requests));
        var errors = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tumbleroll.Server.Errors");
        app.Use((context, next) => AnswerErrors(context, next, errors));
        // Answers the framework makes on its own (no such route, wrong method) get the error body too.
        app.UseStatusCodePages(context =>
        {
            var response = context.HttpContext.Response;
            var error = ErrorFor(response.StatusCode);
            return response.WriteAsJsonAsync(ServiceErrors.Body(error, error switch
            {
                ServiceError.NotFound => "No such endpoint.",
                ServiceError.MethodNotAllowed => $"This endpoint does not take {context.HttpContext.Request.Method}; it takes {response.Headers.Allow}.",
                _ => $"The request was refused ({response.StatusCode}).",
            }));
        });
        app.Use((context, next) =>
        {
            long size = 0;
            foreach (var (name, values) in context.Request.Headers) size += name.Length + values.ToString().Length + 4;
            if (size <= MaxHeaderBytes) return next(context);
            return ServiceErrors.Result(ServiceError.HeadersTooLarge, $"The request's headers hold {size} bytes; at most {MaxHeaderBytes} are taken.").ExecuteAsync(context);
        });
    }

    /// <summary>X-Forwarded-For is believed from the named proxies only (addresses or ranges, comma-separated), from nobody else.</summary>
    internal static ForwardedHeadersOptions ForwardedHeaders(string? knownProxies)
    {
        var options = new ForwardedHeadersOptions { ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var entry in ProxyList(knownProxies))
        {
            if (entry.Contains('/')) options.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(entry));
            else options.KnownProxies.Add(IPAddress.Parse(entry));
        }
        return options;
    }

    /// <summary>The proxy list's entries, or an error naming the one that is not an address or a range.</summary>
    public static IReadOnlyList<string> ProxyList(string? knownProxies)
    {
        var entries = (knownProxies ?? "").Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var entry in entries)
            if (!(entry.Contains('/') ? System.Net.IPNetwork.TryParse(entry, out _) : IPAddress.TryParse(entry, out _)))
                throw new FormatException($"Accounts:KnownProxies: '{entry}' is neither an IP address nor a range such as 10.0.0.0/8.");
        return entries;
    }

    // Method, route, status and time: never the path's values, the body, a header or the address.
    private static async Task LogRequest(HttpContext context, RequestDelegate next, ILogger log)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            var route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
            log.LogInformation("{Method} {Route} {Status} {Milliseconds} ms", context.Request.Method, route, context.Response.StatusCode,
                Stopwatch.GetElapsedTime(start).TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture));
        }
    }

    private static async Task AnswerErrors(HttpContext context, RequestDelegate next, ILogger log)
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (context.RequestAborted.IsCancellationRequested && e is OperationCanceledException or IOException)
        {
            // The client went away: nobody is left to answer.
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            context.Response.Clear();
            IResult answer;
            if (e is BadHttpRequestException bad)
            {
                answer = ServiceErrors.Result(ErrorFor(bad.StatusCode), "The request could not be read: " + bad.Message);
            }
            else if (IsDatabaseBusy(e))
            {
                log.LogWarning("{Method} {Path}: the database cannot take more work now ({Reason}); answered 503", context.Request.Method,
                    (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText, e.GetBaseException().Message);
                context.Response.Headers.RetryAfter = BusyRetrySeconds.ToString(CultureInfo.InvariantCulture);
                answer = ServiceErrors.Result(ServiceError.ServiceUnavailable, "The service is too busy to answer now; try again in a few seconds.");
            }
            else
            {
                log.LogError(e, "{Method} {Route} failed", context.Request.Method, (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText);
                answer = ServiceErrors.Result(ServiceError.ServerError, "The service failed to answer this request.");
            }
            await answer.ExecuteAsync(context);
        }
    }

    /// <summary>
    /// A database out of connections, timing out or failing for a passing cause (after the
    /// execution strategy's retries): the request may well succeed a moment later.
    /// </summary>
    public static bool IsDatabaseBusy(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is RetryLimitExceededException or TimeoutException) return true;
            if (x is DbException { IsTransient: true }) return true;
            // SQLite's busy and locked answers.
            if (x is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 5 or 6 }) return true;
            // Npgsql: "The connection pool has been exhausted".
            if (x is InvalidOperationException && x.Message.Contains("connection pool", StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    internal static ServiceError ErrorFor(int status) => status switch
    {
        404 => ServiceError.NotFound,
        405 => ServiceError.MethodNotAllowed,
        408 => ServiceError.RequestTimeout,
        413 => ServiceError.RequestTooLarge,
        415 => ServiceError.UnsupportedMediaType,
        429 => ServiceError.TooManyRequests,
        431 => ServiceError.HeadersTooLarge,
        503 => ServiceError.ServiceUnavailable,
        >= 500 => ServiceError.ServerError,
        _ => ServiceError.InvalidInput,
    };
}
