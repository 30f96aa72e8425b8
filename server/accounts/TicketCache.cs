using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Options;

namespace Tumbleroll.Server;

/// <summary>
/// Sends the word that a ticket or an account changed to the other instances sharing the
/// database (PostgreSQL's NOTIFY); the instance that made the change has already forgotten it.
/// </summary>
public interface ITicketNotices
{
    /// <summary>Sends one notice; a failure is logged by the sender and left to the cache's time bound.</summary>
    Task Send(AccountsDb db, string notice);
}

/// <summary>
/// Session tickets this instance has checked lately, with what an account read answers, so a
/// ticket read again and again costs no database query. An entry is trusted for at most
/// Accounts:TicketCacheSeconds (0: no cache at all) and never past its session's expiry. Whatever
/// ends a session or changes an account forgets the entries at once here and tells the other
/// instances (<see cref="ITicketNotices"/>); the time bound covers a notice that did not arrive.
/// </summary>
public sealed class TicketCache
{
    /// <summary>A session the database confirmed: its account, when it runs out, and the account's user name (null: the account is gone).</summary>
    public sealed record Entry(string TicketHash, string AccountId, string? UserName, DateTimeOffset ExpiresAt, long TrustedUntil);

    private const string TicketNotice = "t:", AccountNotice = "a:";

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly ITicketNotices? _notices;
    private readonly long _trust;
    private long _forgets;
    private long _nextSweep;

    public TicketCache(IOptions<AccountSettings> settings, ITicketNotices? notices = null)
    {
        var seconds = Math.Max(0, settings.Value.TicketCacheSeconds);
        _trust = (long)(seconds * Stopwatch.Frequency);
        _notices = notices;
    }

    public bool Enabled => _trust > 0;

    /// <summary>Changes with every forgetting; a lookup begun before one must not keep what it found.</summary>
    public long Stamp => Interlocked.Read(ref _forgets);

    /// <summary>The live entry for the ticket, or null: none, trusted too long, or its session ran out.</summary>
    public Entry? Find(string ticketHash, DateTimeOffset now)
    {
        if (!_entries.TryGetValue(ticketHash, out var entry)) return null;
        if (entry.TrustedUntil > Stopwatch.GetTimestamp() && entry.ExpiresAt > now) return entry;
        _entries.TryRemove(KeyValuePair.Create(ticketHash, entry));
        return null;
    }

    /// <summary>
    /// Keeps what the database said about a ticket, unless something was forgotten since
    /// <paramref name="stamp"/> (taken before the database was asked): the answer may be older
    /// than a logout that has already been applied.
    /// </summary>
    public void Keep(string ticketHash, string accountId, string userName, DateTimeOffset expiresAt, long stamp)
    {
        if (!Enabled) return;
        long time = Stopwatch.GetTimestamp();
        var entry = new Entry(ticketHash, accountId, userName, expiresAt, time + _trust);
        _entries[ticketHash] = entry;
        // Checked after the entry is in: a forgetting that raced with it either sees the entry or moved the stamp.
        if (Stamp != stamp) _entries.TryRemove(KeyValuePair.Create(ticketHash, entry));
        if (time > Interlocked.Read(ref _nextSweep)) Sweep(time);
    }

    /// <summary>The session of this ticket ended: forgotten here at once, and on the other instances.</summary>
    public Task SessionEnded(AccountsDb db, string ticketHash)
    {
        ForgetTicket(ticketHash);
        return Tell(db, TicketNotice + ticketHash);
    }

    /// <summary>
    /// The account changed (a field, its password, its sessions, the account itself removed):
    /// every ticket of it is forgotten here at once, and on the other instances.
    /// </summary>
    public Task AccountChanged(AccountsDb db, string accountId)
    {
        ForgetAccount(accountId);
        return Tell(db, AccountNotice + accountId);
    }

    /// <summary>A notice from another instance (or this one's own, come back).</summary>
    public void Notice(string notice)
    {
        if (notice.StartsWith(TicketNotice, StringComparison.Ordinal)) ForgetTicket(notice[TicketNotice.Length..]);
        else if (notice.StartsWith(AccountNotice, StringComparison.Ordinal)) ForgetAccount(notice[AccountNotice.Length..]);
        else Clear();
    }

    /// <summary>Forgets everything: notices may have been missed (a listener reconnecting).</summary>
    public void Clear()
    {
        Interlocked.Increment(ref _forgets);
        _entries.Clear();
    }

    private void ForgetTicket(string ticketHash)
    {
        Interlocked.Increment(ref _forgets);
        _entries.TryRemove(ticketHash, out _);
    }

    private void ForgetAccount(string accountId)
    {
        Interlocked.Increment(ref _forgets);
        foreach (var (hash, entry) in _entries)
            if (entry.AccountId == accountId) _entries.TryRemove(KeyValuePair.Create(hash, entry));
    }

    // Told even with this instance's own cache off: the others may keep theirs.
    private Task Tell(AccountsDb db, string notice) => _notices?.Send(db, notice) ?? Task.CompletedTask;

    // Entries past their trust are dropped now and then, so the cache holds about one bound's worth of tickets.
    private void Sweep(long time)
    {
        long next = Interlocked.Read(ref _nextSweep);
        if (time <= next || Interlocked.CompareExchange(ref _nextSweep, time + _trust, next) != next) return;
        foreach (var (hash, entry) in _entries)
            if (entry.TrustedUntil <= time) _entries.TryRemove(KeyValuePair.Create(hash, entry));
    }
}
