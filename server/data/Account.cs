namespace Tumbleroll.Server;

/// <summary>One player's account. Emails and user names are kept as typed and compared in their normalized form.</summary>
public sealed class Account
{
    public required string Id { get; set; }
    public required string Email { get; set; }
    public required string NormalizedEmail { get; set; }
    public required string UserName { get; set; }
    public required string NormalizedUserName { get; set; }

    /// <summary>The salted password hash; never the password, never logged.</summary>
    public required string PasswordHash { get; set; }

    public DateTimeOffset CreatedAt { get; set; }
}
