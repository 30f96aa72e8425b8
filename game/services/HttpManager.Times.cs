using Tumbleroll.Engine;

namespace Tumbleroll;

public sealed partial class HttpManager
{
    /// <summary>The largest replay the game downloads from a board: the service takes none larger.</summary>
    public const int MaxReplayDownloadBytes = 64 * 1024;

    /// <summary>The best times waiting to be sent (null until the manager has started).</summary>
    public BestTimeOutbox? times { get; private set; }

    /// <summary>The session ticket of this run, or null before a login.</summary>
    public string? ticket => sessionTicket;

    /// <summary>A login is remembered on this computer (it is renewed when the service answers).</summary>
    public bool hasRememberedLogin =>
        !string.IsNullOrEmpty(Runtime.Preferences.GetString(KEY_EMAIL)) && Runtime.Credentials.Get(KEY_REFRESH_TOKEN) != null;

    /// <summary>Whether the last request to the service reached it (false after one could not).</summary>
    public bool reachable { get; private set; } = true;

    private void StartTimes() =>
        times = new BestTimeOutbox(Runtime.Options.PlayerDataFolder, client!, () => sessionTicket);

    /// <summary>A new best time of a level: kept in the outbox and sent with its replay when the player is logged in.</summary>
    public void submitBest(Replay replay) => times?.PutAfterWrites(replay);

    // A refused ticket is renewed from the remembered login once; the outbox is woken when that went through.
    protected override void Update()
    {
        if (times is { TicketRefused: true } t)
        {
            t.TicketRefused = false;
            sessionTicket = null;
            renewStoredLogin();
        }
    }

    private void LoggedIn() => times?.Wake();

    /// <summary>Where a submitted run stands.</summary>
    public void runState(long run, Action<RunResult> success, Action<ServiceError> failure) =>
        Send(client!.RunState(run, sessionTicket), success, Reached(failure));

    /// <summary>A level's top times (with the player's place when logged in).</summary>
    public void board(int world, int level, int top, Action<BoardResult> success, Action<ServiceError> failure) =>
        Send(client!.Board(world, level, top, sessionTicket), success, Reached(failure));

    /// <summary>An accepted run's replay, read as a replay (a damaged one is a failure naming why).</summary>
    public void runReplay(long run, Action<Replay> success, Action<ServiceError> failure) =>
        Send(client!.RunReplay(run, MaxReplayDownloadBytes), bytes =>
        {
            Replay replay;
            try { replay = ReplayCodec.Decode(bytes.bytes); }
            catch (ReplayFormatException e)
            {
                failure(new ServiceError(0, "BadReplay", e.Message));
                return;
            }
            success(replay);
        }, Reached(failure));

    private Action<ServiceError> Reached(Action<ServiceError> failure) => error =>
    {
        reachable = error.name != ServiceError.unreachable;
        failure(error);
    };
}
