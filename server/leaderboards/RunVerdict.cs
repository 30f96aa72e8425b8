namespace Tumbleroll.Server;

/// <summary>What riding a replay again came to, as the game's own simulation tells it.</summary>
/// <param name="Played">The replay played through as recorded on this game.</param>
/// <param name="Won">It reached the end.</param>
/// <param name="Message">The game's own words: why it did not play, or what it came to.</param>
public sealed record RunVerdict(bool Played, int World, int Level, bool Won, int TimeHundredths, string? GameVersion, string Message)
{
    /// <summary>No game could ride it (none configured, or it stopped): the run goes back to the queue.</summary>
    public static RunVerdict Unavailable(string why) => new(false, 0, 0, false, 0, null, why) { Retry = true };

    public bool Retry { get; init; }

    /// <summary>Why a run claiming this time on this level is refused, or null when it holds.</summary>
    public string? Refusal(int world, int level, int claimedHundredths)
    {
        if (!Played) return Message;
        if (World != world || Level != level) return $"the replay is of level {World}-{Level}, not of level {world}-{level}";
        if (!Won) return "the replay does not reach the end";
        if (TimeHundredths != claimedHundredths)
            return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the replay reaches the end in {TimeHundredths / 100.0:F2} s, not in the {claimedHundredths / 100.0:F2} s claimed");
        return null;
    }
}

/// <summary>Rides a replay again with the game's own simulation.</summary>
public interface IRunVerifier
{
    Task<RunVerdict> VerifyAsync(byte[] replay, CancellationToken cancel);
}
