using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>The screen after the last level: for now a message and the way back to the game.</summary>
public sealed class EndScreen : Component
{
    public void clickOnBackButton()
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        Runtime.Scenes.LoadScene(RideGameManager.gameScene);
    }
}
