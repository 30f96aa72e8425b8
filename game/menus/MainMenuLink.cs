using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>The home menu's account button: opens the main menu, where the player logs in.</summary>
public sealed class MainMenuLink : Component
{
    public const string mainMenuScene = "MainMenu";

    public void clickOnAccountButton()
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        Runtime.Scenes.LoadScene(mainMenuScene);
    }
}
