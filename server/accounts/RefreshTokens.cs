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

    /// <summary>The exchange's outcome: the account and the next token, or null when the token is refused.</summary>
    public sealed record Renewal(string AccountId, string NextToken);

    /// <summary>Exchanges a live token for its successor (added to the unit of work; the caller saves it).</summary>
    public static async Task<Renewal?> Exchange(AccountsDb db, string token, string deviceId, DateTimeOffset now, TimeSpan lifetime)
    {
        var hash = Tickets.Hash(token);
        var row = await db.RefreshTokens.AsNoTracking().FirstOrDefaultAsync(r => r.TokenHash == hash);
        if (row == null || row.ExpiresAt <= now) return null;
        if (row.UsedAt != null || row.DeviceId != deviceId)
        {
            await DropFamily(db, row.FamilyId);
            return null;
        }
        // Only one exchange of a token can win, even on two instances at once.
        int claimed = await db.RefreshTokens.Where(r => r.TokenHash == hash && r.UsedAt == null)
            .ExecuteUpdateAsync(u => u.SetProperty(r => r.UsedAt, now));
        if (claimed == 0)
        {
            await DropFamily(db, row.FamilyId);
            return null;
        }
        return new Renewal(row.AccountId, Add(db, row.FamilyId, row.AccountId, deviceId, now, lifetime));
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
