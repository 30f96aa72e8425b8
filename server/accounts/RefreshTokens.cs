using Microsoft.EntityFrameworkCore;

namespace Tumbleroll.Server;

/// <summary>
/// Refresh tokens: 32 random bytes handed to a device at login, kept only as their SHA-256, each
/// exchanged once for a new session and a new token. Showing a token again after its exchange,
/// or from another device, drops every token of its login: whoever holds a copy loses it too.
/// </summary>
public static class RefreshTokens
{
    /// <summary>Adds a new family's first token to the unit of work; the caller saves it.</summary>
    public static string Add(AccountsDb db, string accountId, string deviceId, DateTimeOffset now, TimeSpan lifetime) =>
        Add(db, Guid.NewGuid().ToString("N"), accountId, deviceId, now, lifetime);

    private static string Add(AccountsDb db, string familyId, string accountId, string deviceId, DateTimeOffset now, TimeSpan lifetime)
    {
        var token = Tickets.NewTicket();
        db.RefreshTokens.Add(new RefreshToken
        {
            TokenHash = Tickets.Hash(token), FamilyId = familyId, AccountId = accountId, DeviceId = deviceId, ExpiresAt = now + lifetime,
        });
        return token;
    }

    /// <summary>A renewal's outcome: the account, its new session ticket and the next token.</summary>
    public sealed record Renewal(string AccountId, string SessionTicket, string NextToken);

    /// <summary>
    /// Exchanges each (token hash, device) in turn, as if one after another, inside the caller's
    /// transaction: a live token gives a new session and its successor; an unknown or expired one
    /// is refused; a used one, or one from another device, is refused and drops its family. On
    /// PostgreSQL the rows are locked first, in one order, so two instances cannot both use a
    /// token; SQLite's write transaction already holds the whole file.
    /// </summary>
    public static async Task<Renewal?[]> ExchangeAll(AccountsDb db, IReadOnlyList<(string TokenHash, string DeviceId)> asked, DateTimeOffset now,
        TimeSpan sessionLife, TimeSpan tokenLife)
    {
        var rows = await RenewalSql.Read(db, asked.Select(a => a.TokenHash).ToHashSet(StringComparer.Ordinal));
        var dropped = new HashSet<string>(StringComparer.Ordinal);
        var used = new List<string>(asked.Count);
        var (sessions, successors) = (new List<SessionTicket>(asked.Count), new List<RefreshToken>(asked.Count));
        var outcomes = new Renewal?[asked.Count];
        for (int i = 0; i < asked.Count; i++)
        {
            var (hash, device) = asked[i];
            if (!rows.TryGetValue(hash, out var row) || dropped.Contains(row.FamilyId) || row.ExpiresAt <= now) continue;
            if (row.UsedAt != null || row.DeviceId != device)
            {
                dropped.Add(row.FamilyId);
                continue;
            }
            row.UsedAt = now;
            used.Add(hash);
            var (ticket, next) = (Tickets.NewTicket(), Tickets.NewTicket());
            sessions.Add(new SessionTicket { TicketHash = Tickets.Hash(ticket), AccountId = row.AccountId, ExpiresAt = now + sessionLife });
            successors.Add(new RefreshToken
            {
                TokenHash = Tickets.Hash(next), FamilyId = row.FamilyId, AccountId = row.AccountId, DeviceId = device, ExpiresAt = now + tokenLife,
            });
            outcomes[i] = new Renewal(row.AccountId, ticket, next);
        }
        await RenewalSql.MarkUsed(db, used, now);
        await RenewalSql.Insert(db, sessions, successors);
        // After the successors are in: a family dropped drops what this commit gave it too, as a later commit would.
        if (dropped.Count > 0) await db.RefreshTokens.Where(r => dropped.Contains(r.FamilyId)).ExecuteDeleteAsync();
        return outcomes;
    }

    /// <summary>Drops the family the token belongs to; false when no such token is known.</summary>
    public static async Task<bool> Revoke(AccountsDb db, string token)
    {
        var hash = Tickets.Hash(token);
        var family = await db.RefreshTokens.AsNoTracking().Where(r => r.TokenHash == hash).Select(r => r.FamilyId).FirstOrDefaultAsync();
        if (family == null) return false;
        await DropFamily(db, family);
        return true;
    }

    /// <summary>Drops the account's tokens that have run out.</summary>
    public static Task DropExpired(AccountsDb db, string accountId, DateTimeOffset now) =>
        db.RefreshTokens.Where(r => r.AccountId == accountId && r.ExpiresAt <= now).ExecuteDeleteAsync();

    private static Task DropFamily(AccountsDb db, string familyId) =>
        db.RefreshTokens.Where(r => r.FamilyId == familyId).ExecuteDeleteAsync();
}
