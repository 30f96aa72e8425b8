using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Holds the splash screen for 1.5 seconds of game time, then opens the ride scene. In a window
/// it also has the game's code compiled in the background meanwhile, so the first ride runs
/// without a frame held up by code met for the first time.
/// </summary>
public sealed class SplashScreenManager : Component
{
    private float changeSceneAt = 1.5f;

    /// <summary>Seconds left before the scene change.</summary>
    public float ChangeSceneAt => changeSceneAt;

    private int _updates;

    protected override void Update()
    {
        // From the second frame on, once the splash is on screen: the compiling is work of its
        // own (memory and a core) that the first frame need not wait beside.
        if (++_updates == 2 && Runtime.Options.HasWindow)
            CodeWarmup.Start(typeof(SplashScreenManager).Assembly, typeof(GameRuntime).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly);
        changeSceneAt -= Time.DeltaTime;
        if (changeSceneAt <= 0f) Runtime.Scenes.LoadScene("Game");
    }
}
