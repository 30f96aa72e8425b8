using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// What the command line chose for the game's services, given to the runtime with its options
/// (<see cref="RuntimeOptions.Services"/>) and kept for the run. The classes that read them show
/// them under their own names (<see cref="HttpManager.addressOverride"/>, <see cref="SandboxStore.failure"/> ...).
/// </summary>
public sealed class GameLaunch
{
    /// <summary>The steering asked for (--control); it wins over the saved choice.</summary>
    public string? control;

    /// <summary>The collector events are also sent to (--analytics-url).</summary>
    public Uri? collectorAddress;

    /// <summary>The account service's address (--accounts-url); it wins over the environment and the scene.</summary>
    public string? accountsAddress;

    /// <summary>Every ad fails to load (--ads off).</summary>
    public bool adsOff;

    /// <summary>How the sandbox store fails (--store).</summary>
    public StoreFailure? storeFailure;

    /// <summary>The current runtime's launch choices (none chosen when its host gave none).</summary>
    public static GameLaunch Current => GameRuntime.Running.Service<GameLaunch>();
}
