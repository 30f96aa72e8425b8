using System.Security.Cryptography;
using Microsoft.EntityFrameworkCore;

namespace Tumbleroll.Server;

/// <summary>Session tickets: 32 random bytes handed to the client once; the database keeps their SHA-256.</summary>
public static class Tickets
{
    public static string NewTicket() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string ticket) =>
        Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(ticket)));

    /// <summary>Adds a session for the account to the unit of work; the caller saves it.</summary>
    public static string Add(AccountsDb db, string accountId, DateTimeOffset now, TimeSpan lifetime)
    {
        var ticket = NewTicket();
        db.Sessions.Add(new SessionTicket { TicketHash = Hash(ticket), AccountId = accountId, ExpiresAt = now + lifetime });
        return ticket;
    }

    /// <summary>The account a bearer ticket opens, or null when it is missing, unknown or expired.</summary>
    public static async Task<string?> AccountOf(AccountsDb db, HttpRequest request, DateTimeOffset now)
    {
        var ticket = BearerToken(request);
        if (ticket == null) return null;
        var hash = Hash(ticket);
        var session = await db.Sessions.AsNoTracking().FirstOrDefaultAsync(s => s.TicketHash == hash);
        return session != null && session.ExpiresAt > now ? session.AccountId : null;
    }

    /// <summary>Drops the account's sessions that have run out.</summary>
    public static Task DropExpired(AccountsDb db, string accountId, DateTimeOffset now) =>
        db.Sessions.Where(s => s.AccountId == accountId && s.ExpiresAt <= now).ExecuteDeleteAsync();

    /// <summary>The answer to a request that needs a session and came without a live one.</summary>
    public static IResult Missing() =>
        ServiceErrors.Result(ServiceError.NotAuthenticated, "A valid session ticket is needed (Authorization: Bearer <sessionTicket>).");

    public static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[scheme.Length..].Trim();
        return token.Length == 0 ? null : token;
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
