/*
 * Throttles requests at two points: the Auth and Other policies count by remote address before an
 * endpoint runs, and EmailRateLimiter counts by email address once a handler has parsed the body.
 * Add registers both from the same settings, and Window gives both the same fixed-window shape.
 * Both refusals share the body from TooManyBody, but only the policies' refusal can carry a
 * Retry-After header.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Tumbleroll.Server;

/// <summary>
/// Fixed-window limits per client address (the ASP.NET Core rate limiter on each endpoint) and
/// per email address (checked once the body names it), all answering 429 with the service's error.
/// </summary>
public static class RateLimits
{
    public const string Auth = "auth";
    public const string Other = "other";

    public static void Add(IServiceCollection services, RateLimitSettings settings)
    {
        // A singleton, because the counts live in the instance; one per request would start from
        // zero each time.
        services.AddSingleton(new EmailRateLimiter(settings));
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (context, token) =>
            {
                var response = context.HttpContext.Response;
                // The header takes whole seconds, so the wait is rounded up: 12.2 becomes 13,
                // where 12 would invite a retry before the window ends.
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
                    response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await response.WriteAsJsonAsync(TooManyBody(), token);
            };
            o.AddPolicy(Auth, http => PerAddress(http, settings.PerAddress, settings.WindowSeconds));
            o.AddPolicy(Other, http => PerAddress(http, settings.OtherPerAddress, settings.WindowSeconds));
        });
    }

    public static IResult TooMany() => Results.Json(TooManyBody(), statusCode: StatusCodes.Status429TooManyRequests);

    private static object TooManyBody() =>
        ServiceErrors.Body(ServiceError.TooManyRequests, "Too many requests; wait a minute and try again.");

    /// <summary>
    /// Requests without a remote address share the partition "unknown", and so one count.
    /// </summary>
    private static RateLimitPartition<string> PerAddress(HttpContext http, int permits, double windowSeconds) =>
        RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => Window(permits, windowSeconds));

    /// <summary>
    /// The limiter throws on limits that are not positive, hence the floors: a setting of 0 still
    /// lets 1 request through per window. QueueLimit 0 refuses at once instead of holding the
    /// request.
    /// </summary>
    internal static FixedWindowRateLimiterOptions Window(int permits, double windowSeconds) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = TimeSpan.FromSeconds(Math.Max(0.001, windowSeconds)),
        QueueLimit = 0,
    };
}

/// <summary>Limits logins and registrations naming one email address, so one account cannot be guessed at from many addresses.</summary>
public sealed class EmailRateLimiter(RateLimitSettings settings)
{
    private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.Create<string, string>(
        email => RateLimitPartition.GetFixedWindowLimiter(email, _ => RateLimits.Window(settings.PerEmail, settings.WindowSeconds)));

    /// <summary>
    /// Spends one permit per call, whatever the login's outcome; disposing a fixed-window lease
    /// does not return it. Pass the normalized address, or each spelling gets its own count.
    /// </summary>
    public bool Allow(string normalizedEmail)
    {
        using var lease = _limiter.AttemptAcquire(normalizedEmail);
        return lease.IsAcquired;
    }
}
