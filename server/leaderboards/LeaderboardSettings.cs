namespace Tumbleroll.Server;

/// <summary>The "Leaderboards" section of the service's configuration.</summary>
public sealed class LeaderboardSettings
{
    /// <summary>
    /// The game program that rides replays again: its executable, or its Tumbleroll.dll (run with
    /// dotnet). Empty: Tumbleroll (or Tumbleroll.dll) beside the service, where the service's build
    /// puts the game. Runs wait in the queue, unverified, while no game is found.
    /// </summary>
    public string? Verifier { get; set; }

    /// <summary>Workers riding replays at once in this instance (each a game process of its own); SQLite takes one.</summary>
    public int Workers { get; set; } = 2;

    /// <summary>A worker's claim on a run lasts this long; a run whose claim ran out (its instance died) is claimed again.</summary>
    public double ClaimSeconds { get; set; } = 30;

    /// <summary>A replay that takes longer than this to ride again is refused.</summary>
    public double VerifySeconds { get; set; } = 10;

    /// <summary>One submission per player and level in this many seconds.</summary>
    public double SubmitSeconds { get; set; } = 5;

    /// <summary>How often an idle worker looks at the queue, in seconds.</summary>
    public double PollSeconds { get; set; } = 0.2;
}
