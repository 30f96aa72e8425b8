namespace Tumbleroll.Server;

/// <summary>A session handed out at login. Only a hash of the ticket is kept, so a copy of the database opens no session.</summary>
public sealed class SessionTicket
{
    public required string TicketHash { get; set; }
    public required string AccountId { get; set; }
    public DateTimeOffset ExpiresAt { get; set; }
}
