/*
 * Maps the service's accounts, sessions, tokens, analytics and leaderboards to tables, giving each
 * its key, column lengths and indexes. Entity Framework builds the model once per context type,
 * running ConfigureConventions first and OnModelCreating after it, then reuses the result. The
 * shared mapping sits in the abstract context, and the SQLite context adds only how times are
 * stored. Tables refer to each other by plain id columns with no foreign keys, so removing an
 * account leaves its sessions, tokens and runs behind unless the caller deletes them too.
 */
using Microsoft.EntityFrameworkCore;

namespace Tumbleroll.Server;

/// <summary>
/// The service's tables. Each database provider has its own subclass, so each keeps its own
/// migrations; the model is the same.
/// </summary>
public abstract class AccountsDb(DbContextOptions options) : DbContext(options)
{
    public DbSet<Account> Accounts => Set<Account>();
    public DbSet<SessionTicket> Sessions => Set<SessionTicket>();
    public DbSet<AnalyticsEvent> AnalyticsEvents => Set<AnalyticsEvent>();
    public DbSet<RefreshToken> RefreshTokens => Set<RefreshToken>();
    public DbSet<LoginFailure> LoginFailures => Set<LoginFailure>();
    public DbSet<AnalyticsSender> AnalyticsSenders => Set<AnalyticsSender>();
    public DbSet<Run> Runs => Set<Run>();
    public DbSet<BestTime> BestTimes => Set<BestTime>();
    public DbSet<BoardSecond> BoardSeconds => Set<BoardSecond>();

    /// <summary>
    /// Neither Entity Framework nor SQLite rejects a string longer than its declared length, so
    /// limits must be checked before saving, as RideFields.Problem does for event fields.
    /// </summary>
    protected override void OnModelCreating(ModelBuilder model)
    {
        model.Entity<Account>(a =>
        {
            a.HasKey(x => x.Id);
            a.Property(x => x.Id).HasMaxLength(32);
            a.Property(x => x.Email).HasMaxLength(AccountRules.MaxEmailLength);
            a.Property(x => x.NormalizedEmail).HasMaxLength(AccountRules.MaxEmailLength);
            a.Property(x => x.UserName).HasMaxLength(AccountRules.MaxUserNameLength);
            a.Property(x => x.NormalizedUserName).HasMaxLength(AccountRules.MaxUserNameLength);
            a.Property(x => x.PasswordHash).HasMaxLength(512);
            // The database settles a race between two registrations: the second insert of the same
            // normalized value fails when saved, even if both checked beforehand.
            a.HasIndex(x => x.NormalizedEmail).IsUnique();
            a.HasIndex(x => x.NormalizedUserName).IsUnique();
        });
        model.Entity<SessionTicket>(s =>
        {
            s.HasKey(x => x.TicketHash);
            s.Property(x => x.TicketHash).HasMaxLength(64);
            s.Property(x => x.AccountId).HasMaxLength(32);
            s.HasIndex(x => x.AccountId);
            s.HasIndex(x => x.ExpiresAt);
        });
        model.Entity<RefreshToken>(r =>
        {
            r.HasKey(x => x.TokenHash);
            r.Property(x => x.TokenHash).HasMaxLength(64);
            r.Property(x => x.FamilyId).HasMaxLength(32);
            r.Property(x => x.AccountId).HasMaxLength(32);
            r.Property(x => x.DeviceId).HasMaxLength(AccountRules.MaxDeviceIdLength);
            // Dropping a whole family after a used token reappears finds its rows through this
            // index.
            r.HasIndex(x => x.FamilyId);
            r.HasIndex(x => x.AccountId);
        });
        model.Entity<LoginFailure>(f =>
        {
            f.HasKey(x => x.Id);
            f.Property(x => x.Id).ValueGeneratedOnAdd();
            f.Property(x => x.EmailKey).HasMaxLength(64);
            f.Property(x => x.Address).HasMaxLength(64);
            // Equality on the email comes first and the time range second, so one email's recent
            // failures are read as one stretch of the index.
            f.HasIndex(x => new { x.EmailKey, x.At });
        });
        model.Entity<AnalyticsSender>(a =>
        {
            a.HasKey(x => x.Id);
            // An account's id here is "account:" plus up to 32 characters, 40 at most, so it fits.
            a.Property(x => x.Id).HasMaxLength(64);
            a.Property(x => x.DeviceId).HasMaxLength(AccountRules.MaxDeviceIdLength);
            a.Property(x => x.Address).HasMaxLength(64);
            a.HasIndex(x => new { x.Address, x.CreatedAt });
        });
        model.Entity<Run>(r =>
        {
            r.HasKey(x => x.Id);
            // Ids grow with each insert, which lets the queue index below use Id as age.
            r.Property(x => x.Id).ValueGeneratedOnAdd();
            r.Property(x => x.AccountId).HasMaxLength(32);
            r.Property(x => x.Reason).HasMaxLength(400);
            r.Property(x => x.ClaimedBy).HasMaxLength(80);
            // The queue is read by state, oldest first; a player's last submission by account and level.
            r.HasIndex(x => new { x.State, x.Id });
            r.HasIndex(x => new { x.AccountId, x.World, x.Level, x.SubmittedAt });
        });
        model.Entity<BestTime>(b =>
        {
            // Assisted is part of the key, so a player can hold two rows on a level; a better time
            // must update its row, since a second insert would fail.
            b.HasKey(x => new { x.AccountId, x.World, x.Level, x.Assisted });
            b.Property(x => x.AccountId).HasMaxLength(32);
            // A board is read in time order from this index: the top ten, and a rank by counting below a time.
            b.HasIndex(x => new { x.World, x.Level, x.Assisted, x.TimeHundredths, x.AchievedAt });
        });
        // Second comes last so the seconds before a given one are a single range. A time of 1234
        // hundredths ranks by summing Players for seconds below 12, then counting best times from
        // 1200 to 1233. These are stored counts, so they must change together with BestTimes.
        model.Entity<BoardSecond>(b => b.HasKey(x => new { x.World, x.Level, x.Assisted, x.Second }));
        model.Entity<AnalyticsEvent>(e =>
        {
            e.HasKey(x => x.Id);
            e.Property(x => x.Id).ValueGeneratedOnAdd();
            e.HasIndex(x => x.ReceivedAt);
            e.Property(x => x.Name).HasMaxLength(AnalyticsEvent.MaxNameLength);
            e.Property(x => x.Reason).HasMaxLength(AnalyticsEvent.MaxFieldLength);
            e.Property(x => x.Player).HasMaxLength(AnalyticsEvent.MaxFieldLength);
            // Only won and lost events have a Level; the rest are indexed with null.
            e.HasIndex(x => new { x.Name, x.Level });
        });
    }
}

public sealed class SqliteAccountsDb(DbContextOptions<SqliteAccountsDb> options) : AccountsDb(options)
{
    /// <summary>
    /// Covers every DateTimeOffset property without mapping each one. The offset is lost: 14:00
    /// +02:00 reads back as 12:00 +00:00, the same instant.
    /// </summary>
    protected override void ConfigureConventions(ModelConfigurationBuilder configuration)
    {
        // SQLite cannot order or compare DateTimeOffset columns; store them as UTC ticks.
        configuration.Properties<DateTimeOffset>().HaveConversion<DateTimeOffsetTicksConverter>();
    }
}
