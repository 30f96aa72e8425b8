namespace Tumbleroll.Server;

/// <summary>
/// A long-lived token that renews a device's session without the password. Only its hash is
/// kept. Each use hands out a new one of the same family and marks this one used; a used token
/// shown again means a copy is about, and the whole family is dropped.
/// </summary>
public sealed class RefreshToken
{
    public required string TokenHash { get; set; }

    /// <summary>Every token that came from one login shares it.</summary>
    public required string FamilyId { get; set; }

    public required string AccountId { get; set; }

    /// <summary>The device the login came from; the token renews only there.</summary>
    public required string DeviceId { get; set; }

    public DateTimeOffset ExpiresAt { get; set; }

    /// <summary>When it was exchanged for its successor; null while it is the family's live token.</summary>
    public DateTimeOffset? UsedAt { get; set; }
}
