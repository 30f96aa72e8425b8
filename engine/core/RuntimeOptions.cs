namespace Tumbleroll.Engine;

/// <summary>What a host tells its runtime: where shipped data and player data live, the seed.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The folder that holds the shipped data ("Data/..." paths resolve under it).</summary>
    public required string DataRoot { get; init; }

    /// <summary>The player's own folder: save file, preferences, credentials, log.</summary>
    public required string PlayerDataFolder { get; init; }

    /// <summary>Seed of the shared random source.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Language code; null picks it from the operating system.</summary>
    public string? Language { get; init; }

    /// <summary>The audio backend; null means silence.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>True when a window draws the game (false on the headless host).</summary>
    public bool HasWindow { get; init; }
}
