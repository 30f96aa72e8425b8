namespace Tumbleroll.Engine;

/// <summary>
/// What a host tells its runtime: where shipped data and player data live, the seed. A record,
/// so options made on one thread can be finished on another (<c>options with { ... }</c>).
/// </summary>
public sealed record RuntimeOptions
{
    /// <summary>The folder that holds the shipped data ("Data/..." paths resolve under it).</summary>
    public required string DataRoot { get; init; }

    /// <summary>The player's own folder: save file, preferences, credentials, log.</summary>
    public required string PlayerDataFolder { get; init; }

    /// <summary>Seed of the shared random source.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Language code; null picks it from the operating system.</summary>
    public string? Language { get; init; }

    /// <summary>
    /// The languages the game ships, its fallback first; null takes those with a file in the
    /// data's localization folder.
    /// </summary>
    public IReadOnlyList<string>? Languages { get; init; }

    /// <summary>The game's input actions with their built-in controls, for what the bindings file leaves out.</summary>
    public IReadOnlyDictionary<string, InputBindings.Binding> InputActions { get; init; } = new Dictionary<string, InputBindings.Binding>();

    /// <summary>The audio backend; null means silence.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>
    /// The name the game files the player's secrets under in the operating system's store (the
    /// keychain's service, the keyring's application tag, the items' labels): the game's own
    /// name, since the runtime never names the game.
    /// </summary>
    public string ServiceName { get; init; } = "";

    /// <summary>
    /// Where secrets are kept; null keeps them in an encrypted file in the player data folder.
    /// The operating system's own stores come from the platform assembly (<c>CredentialStoreChoice</c>).
    /// </summary>
    public ICredentialStore? Credentials { get; init; }

    /// <summary>
    /// True when a scene that cannot be loaded stops the game with a <see cref="BrokenDataException"/>
    /// naming its file, as the game's own scenes are part of its install; false logs the error
    /// and leaves the scene empty (tests, tools).
    /// </summary>
    public bool ScenesMustLoad { get; init; }

    /// <summary>True when a window draws the game (false on the headless host).</summary>
    public bool HasWindow { get; init; }

    /// <summary>
    /// Services the runtime starts with, one a type (the game's launch choices, a test's own
    /// store): <see cref="GameRuntime.Service{T}"/> hands them out; a type not given is made on first use.
    /// </summary>
    public IReadOnlyList<object> Services { get; init; } = [];
}
