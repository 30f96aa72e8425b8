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
            r.HasIndex(x => x.FamilyId);
            r.HasIndex(x => x.AccountId);
        });
        model.Entity<LoginFailure>(f =>
        {
            f.HasKey(x => x.Id);
            f.Property(x => x.Id).ValueGeneratedOnAdd();
            f.Property(x => x.EmailKey).HasMaxLength(64);
            f.Property(x => x.Address).HasMaxLength(64);
            f.HasIndex(x => new { x.EmailKey, x.At });
        });
        model.Entity<AnalyticsSender>(a =>
        {
            a.HasKey(x => x.Id);
            a.Property(x => x.Id).HasMaxLength(64);
            a.Property(x => x.DeviceId).HasMaxLength(AccountRules.MaxDeviceIdLength);
            a.Property(x => x.Address).HasMaxLength(64);
            a.HasIndex(x => new { x.Address, x.CreatedAt });
        });
        model.Entity<AnalyticsEvent>(e =>
        {
            e.HasKey(x => x.Id);
            e.Property(x => x.Id).ValueGeneratedOnAdd();
            e.HasIndex(x => x.ReceivedAt);
        });
    }
}

public sealed class SqliteAccountsDb(DbContextOptions<SqliteAccountsDb> options) : AccountsDb(options)
{
    protected override void ConfigureConventions(ModelConfigurationBuilder configuration)
    {
        // SQLite cannot order or compare DateTimeOffset columns; store them as UTC ticks.
        configuration.Properties<DateTimeOffset>().HaveConversion<DateTimeOffsetTicksConverter>();
    }
}
