namespace Tumbleroll.Server;

/// <summary>Where a submitted run stands: waiting, being ridden again, kept or refused.</summary>
public enum RunState
{
    Queued = 0,
    Verifying = 1,
    Accepted = 2,
    Refused = 3,
}

/// <summary>
/// A best time a player sent with its replay. It waits in the queue until one instance of the
/// service claims it and rides the replay again; only an accepted run reaches the boards.
/// </summary>
public sealed class Run
{
    public long Id { get; set; }
    public required string AccountId { get; set; }
    public int World { get; set; }
    public int Level { get; set; }

    /// <summary>The time the player claims, in hundredths of a second.</summary>
    public int TimeHundredths { get; set; }

    /// <summary>Won with an assist (a slower game): kept on a board of its own.</summary>
    public bool Assisted { get; set; }

    public required byte[] Replay { get; set; }
    public RunState State { get; set; }

    /// <summary>Why the run was refused, in words.</summary>
    public string? Reason { get; set; }

    /// <summary>The instance and worker holding the run while it rides it, and until when.</summary>
    public string? ClaimedBy { get; set; }
    public DateTimeOffset? ClaimedUntil { get; set; }

    /// <summary>How many times a worker has claimed it (more than one only after a claim ran out).</summary>
    public int Claims { get; set; }

    public DateTimeOffset SubmittedAt { get; set; }
    public DateTimeOffset? VerifiedAt { get; set; }
}

/// <summary>A player's best accepted time on a level: one row a player, level and board.</summary>
public sealed class BestTime
{
    public required string AccountId { get; set; }
    public int World { get; set; }
    public int Level { get; set; }
    public bool Assisted { get; set; }
    public int TimeHundredths { get; set; }
    public long RunId { get; set; }
    public DateTimeOffset AchievedAt { get; set; }
}

/// <summary>
/// How many players' best times on a board fall in one second: a player's rank is the sum of the
/// seconds before theirs and a count within their own second, so reading it costs about the same
/// on a board of a thousand players or a million.
/// </summary>
public sealed class BoardSecond
{
    public int World { get; set; }
    public int Level { get; set; }
    public bool Assisted { get; set; }
    public int Second { get; set; }
    public int Players { get; set; }
}
