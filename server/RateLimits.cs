/*
 * Answers excess requests with status 429 and one shared error body, by two routes. Add registers
 * two named policies that count requests per client address in fixed windows, and OnRejected
 * writes the answer when a policy refuses one. TooMany builds the same answer as a result, for
 * callers that already know how long the client must wait.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Tumbleroll.Server;

/// <summary>
/// Fixed-window limits per client address (the ASP.NET Core rate limiter on each endpoint),
/// answering 429 with the service's error; wrong passwords are limited by <see cref="LoginFailures"/>.
/// </summary>
public static class RateLimits
{
    public const string Auth = "auth";
    public const string Other = "other";

    public static void Add(IServiceCollection services, RateLimitSettings settings)
    {
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (context, token) =>
            {
                var response = context.HttpContext.Response;
                // Rounded up so that the client is not told to return too early: 12.2 s left is
                // sent as 13.
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
                    response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await response.WriteAsJsonAsync(TooManyBody(), token);
            };
            o.AddPolicy(Auth, http => PerAddress(http, settings.PerAddress, settings.WindowSeconds));
            o.AddPolicy(Other, http => PerAddress(http, settings.OtherPerAddress, settings.WindowSeconds));
        });
    }

    public static IResult TooMany(int retryAfterSeconds) => new RetryAfter(Results.Json(TooManyBody(), statusCode: StatusCodes.Status429TooManyRequests), retryAfterSeconds);

    private static object TooManyBody() =>
        ServiceErrors.Body(ServiceError.TooManyRequests, "Too many requests; wait a minute and try again.");

    /// <summary>
    /// The options are built only when an address has no limiter yet; its later requests draw on
    /// that same limiter.
    /// </summary>
    private static RateLimitPartition<string> PerAddress(HttpContext http, int permits, double windowSeconds) =>
        RateLimitPartition.GetFixedWindowLimiter(LoginFailures.AddressOf(http), _ => Window(permits, windowSeconds));

    private sealed class RetryAfter(IResult inner, int seconds) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            // Set before the inner result runs, because writing the body starts the response and
            // fixes its headers.
            context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return inner.ExecuteAsync(context);
        }
    }

    /// <summary>
    /// The limiter rejects a permit count or window that is not positive, so a setting of 0 becomes
    /// 1 permit or 1 ms. With no queue, a request over the limit is refused at once.
    /// </summary>
    internal static FixedWindowRateLimiterOptions Window(int permits, double windowSeconds) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = TimeSpan.FromSeconds(Math.Max(0.001, windowSeconds)),
        QueueLimit = 0,
    };
}
