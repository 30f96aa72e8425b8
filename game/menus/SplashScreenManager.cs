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

    protected override void Awake()
    {
        if (Runtime.Options.HasWindow)
            CodeWarmup.Start(typeof(SplashScreenManager).Assembly, typeof(GameRuntime).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly);
    }

    protected override void Update()
    {
        changeSceneAt -= Time.DeltaTime;
        if (changeSceneAt <= 0f) Runtime.Scenes.LoadScene("Game");
    }
}
