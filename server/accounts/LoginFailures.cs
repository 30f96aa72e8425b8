using Microsoft.EntityFrameworkCore;

namespace Tumbleroll.Server;

/// <summary>
/// Wrong passwords limit further attempts at an account in two ways: a tight limit for one email
/// from one client address, so a guesser is stopped without locking the owner out from their own
/// address, and a slower, larger one for the email from anywhere, so many addresses together
/// still cannot guess freely. The counts live in the database, shared by every instance.
/// </summary>
public static class LoginFailures
{
    public static string EmailKey(string normalizedEmail) => Tickets.Hash(normalizedEmail);

    public static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>Null when this address may try this email now, else the seconds to wait.</summary>
    public static async Task<int?> Refused(AccountsDb db, string emailKey, string address, DateTimeOffset now, RateLimitSettings limits)
    {
        var pairSince = now - TimeSpan.FromSeconds(limits.WindowSeconds);
        var emailSince = now - TimeSpan.FromSeconds(limits.EmailWindowSeconds);
        var recent = db.LoginFailures.AsNoTracking().Where(f => f.EmailKey == emailKey);
        if (await recent.CountAsync(f => f.Address == address && f.At > pairSince) >= limits.FailuresPerEmailAndAddress)
            return (int)Math.Ceiling(limits.WindowSeconds);
        if (await recent.CountAsync(f => f.At > emailSince) >= limits.FailuresPerEmail)
            return (int)Math.Ceiling(limits.EmailWindowSeconds);
        return null;
    }

    /// <summary>Counts a wrong password, dropping this email's failures too old to count.</summary>
    public static async Task Record(AccountsDb db, string emailKey, string address, DateTimeOffset now, RateLimitSettings limits)
    {
        var forgotten = now - TimeSpan.FromSeconds(Math.Max(limits.WindowSeconds, limits.EmailWindowSeconds));
        await db.LoginFailures.Where(f => f.EmailKey == emailKey && f.At <= forgotten).ExecuteDeleteAsync();
        db.LoginFailures.Add(new LoginFailure { EmailKey = emailKey, Address = address, At = now });
        await db.SaveChangesAsync();
    }

    /// <summary>A right password from an address clears that address's failures for the email.</summary>
    public static Task Clear(AccountsDb db, string emailKey, string address) =>
        db.LoginFailures.Where(f => f.EmailKey == emailKey && f.Address == address).ExecuteDeleteAsync();
}
