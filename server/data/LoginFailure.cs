namespace Tumbleroll.Server;

/// <summary>
/// One wrong password, kept in the database so every instance of the service counts it. The
/// email is kept as a hash: a guesser's list of addresses does not end up in the database.
/// </summary>
public sealed class LoginFailure
{
    public long Id { get; set; }

    /// <summary>SHA-256 of the normalized email address.</summary>
    public required string EmailKey { get; set; }

    /// <summary>The client's address as the service saw it (the forwarded one behind a known proxy).</summary>
    public required string Address { get; set; }

    public DateTimeOffset At { get; set; }
}
