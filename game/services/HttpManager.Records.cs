namespace Tumbleroll;

public sealed partial class HttpManager
{
    /// <summary>An answer of the service the game can use once it holds every field.</summary>
    public interface IServiceResult
    {
        bool complete { get; }
    }

    /// <summary>What a login or a registration gives back.</summary>
    /// <param name="refreshToken">Renews the session on this device later without the password (null from an older service).</param>
    public sealed record LoginResult(string accountId, string sessionTicket, string? refreshToken = null) : IServiceResult
    {
        public bool complete => !string.IsNullOrEmpty(accountId) && !string.IsNullOrEmpty(sessionTicket);

        // The ticket and the token open the account: they never appear in a log line.
        public override string ToString() => $"LoginResult {{ accountId = {accountId} }}";
    }

    /// <summary>What a logout gives back: whether the service knew the refresh token.</summary>
    public sealed record LogoutResult(bool revoked) : IServiceResult
    {
        public bool complete => true;
    }

    /// <summary>What the account-info request gives back.</summary>
    public sealed record AccountInfoResult(string accountId, string userName) : IServiceResult
    {
        public bool complete => !string.IsNullOrEmpty(accountId) && userName != null;
    }

    /// <summary>A failed request: the service's code by number and name, and its report for people.</summary>
    public sealed record ServiceError(int code, string name, string report)
    {
        public const int accountNotFoundCode = 1001;

        /// <summary>The refresh token is no longer good: the player logs in with the password again.</summary>
        public const int refreshTokenRefusedCode = 1013;

        /// <summary>The name of a failure to reach the service at all (code 0).</summary>
        public const string unreachable = "ServiceUnreachable";
    }

    /// <summary>How a login attempt ended: logged in under a user name, refused with an error, or logged out (neither).</summary>
    public sealed record LoginOutcome(bool loggedIn, string userName, bool registered, ServiceError? error)
    {
        public static LoginOutcome LoggedIn(string userName, bool registered) => new(true, userName, registered, null);
        public static LoginOutcome Failed(ServiceError error) => new(false, "", false, error);
        public static readonly LoginOutcome LoggedOut = new(false, "", false, null);
    }

    /// <summary>The service has the run and will ride it again: its id, to ask how it went.</summary>
    public sealed record SubmitResult(long run, string state) : IServiceResult
    {
        public bool complete => run > 0;
    }

    /// <summary>A run's state: "queued", "verifying", "accepted" or "refused" (with the error saying why).</summary>
    public sealed record RunResult(long run, string state, double time, ServiceError? error) : IServiceResult
    {
        public bool complete => run > 0 && !string.IsNullOrEmpty(state);
        public bool settled => state is "accepted" or "refused";
    }

    /// <summary>One place on a board.</summary>
    public sealed record BoardEntry(int rank, string nickname, double time, long run);

    /// <summary>The player's own place on a board.</summary>
    public sealed record BoardPlace(int rank, double time, long run);

    /// <summary>A level's top times and, with a ticket, the player's place.</summary>
    public sealed record BoardResult(int world, int level, List<BoardEntry>? times, BoardPlace? you) : IServiceResult
    {
        public bool complete => times != null && times.TrueForAll(t => t != null && t.nickname != null && t.rank > 0);
    }

    /// <summary>A replay as the service serves it: bytes, read by the replay's own codec.</summary>
    public sealed record ReplayBytes(byte[] bytes) : IServiceResult
    {
        public bool complete => bytes.Length > 0;
    }
}
