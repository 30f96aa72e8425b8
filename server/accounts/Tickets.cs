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
    public static async Task<string?> AccountOf(AccountsDb db, HttpRequest request, DateTimeOffset now) =>
        (await Open(request.HttpContext, now, db))?.AccountId;

    /// <summary>
    /// The live session the bearer ticket opens, with its account's user name, or null when the
    /// ticket is missing, unknown or expired. A ticket checked within the cache's bound is
    /// answered without the database; otherwise one query reads the session and its account.
    /// </summary>
    public static async Task<TicketCache.Entry?> Open(HttpContext context, DateTimeOffset now, AccountsDb? db = null)
    {
        var ticket = BearerToken(context.Request);
        if (ticket == null) return null;
        var hash = Hash(ticket);
        var cache = context.RequestServices.GetRequiredService<TicketCache>();
        if (cache.Find(hash, now) is { } known) return known;
        long stamp = cache.Stamp;
        db ??= context.RequestServices.GetRequiredService<AccountsDb>();
        var session = await FindSession(db, hash, context.RequestAborted);
        if (session == null || session.ExpiresAt <= now) return null;
        if (session.UserName != null) cache.Keep(hash, session.AccountId, session.UserName, session.ExpiresAt, stamp);
        return new TicketCache.Entry(hash, session.AccountId, session.UserName, session.ExpiresAt, 0);
    }

    /// <summary>A session row and its account's user name (null when the account is gone).</summary>
    private sealed record SessionRow(string AccountId, DateTimeOffset ExpiresAt, string? UserName);

    // Compiled once per database provider: a compiled query keeps the model it first ran with.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<AccountsDb, string, CancellationToken, Task<SessionRow?>>> SessionQueries = new();

    private static Task<SessionRow?> FindSession(AccountsDb db, string hash, CancellationToken cancel) =>
        SessionQueries.GetOrAdd(db.GetType(), _ => EF.CompileAsyncQuery(
            (AccountsDb db, string hash, CancellationToken _) => db.Sessions.AsNoTracking().Where(s => s.TicketHash == hash)
                .Select(s => new SessionRow(s.AccountId, s.ExpiresAt, db.Accounts.Where(a => a.Id == s.AccountId).Select(a => a.UserName).FirstOrDefault()))
                .FirstOrDefault()))(db, hash, cancel);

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
