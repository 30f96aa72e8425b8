using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>Holds the splash screen for 1.5 seconds of game time, then opens the ride scene.</summary>
public sealed class SplashScreenManager : Component
{
    private float changeSceneAt = 1.5f;

    /// <summary>Seconds left before the scene change.</summary>
    public float ChangeSceneAt => changeSceneAt;

    protected override void Update()
    {
        changeSceneAt -= Time.DeltaTime;
        if (changeSceneAt <= 0f) Runtime.Scenes.LoadScene("Game");
    }
}
