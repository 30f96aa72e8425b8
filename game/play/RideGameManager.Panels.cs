/*
 * Switches the home menu between its main group and one panel at a time, and handles the buttons
 * that leave a ride. The panel buttons go through OpenMenu, which hides everything with
 * disableAllUI before showing its own container; clickOnCloseUI clears the same way, then brings
 * the main group back. Leaving a ride reloads a scene instead, and the level to play crosses that
 * load in SharedData.selectedLevel.
 */
using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

public partial class RideGameManager
{
    public GameObject? settingsContainer;
    public GameObject? currencyContainer;
    public GameObject? gameTitleContainer;
    public GameObject? menuContainer;
    public GameObject? playContainer;
    public GameObject? settingsMenuContainer;
    public GameObject? hardCurrencyMenuContainer;
    public GameObject? ballSkinsMenuContainer;
    public GameObject? trailsMenuContainer;
    public GameObject? mapMenuContainer;
    public GameObject? creditsContainer;
    public GameObject? lootContainer;
    public Label? levelTitle;
    public Label? smallLevelTitleText;
    public Label? levelNumberText;

    /// <summary>The tutorial, shown to a new player over the home menu and reopened from the credits.</summary>
    public TutorialMenu? tutorial;

    private bool _tutorialChecked;

    public void setLevelTitle()
    {
        int n = SharedData.selectedLevel;
        // A custom level's own name wins; otherwise the title is looked up by number, so level 7
        // uses the key "level_7_title".
        var title = SharedData.customLevel?.Name ?? Text("level_" + n.ToString(CultureInfo.InvariantCulture) + "_title");
        if (levelTitle != null) levelTitle.text = title;
        if (smallLevelTitleText != null) smallLevelTitleText.text = title;
        if (levelNumberText != null) levelNumberText.text = SharedData.customLevel != null ? Text("custom levels") : Text("level") + " " + n.ToString(CultureInfo.InvariantCulture);
        // The times to beat, beside the best, so the player knows what each star asks.
        if (starTimesText != null && (levelManager ?? FindObjectOfType<LevelManager>())?.levelData is { } level)
            starTimesText.text = StarTimes.Line(Runtime.Localization, level.time3Star, level.time2Star, SharedData.customLevel is { } custom ? customBest(custom) : ProgressionManager.instance?.getBestTime() ?? 0f);
    }

    /// <summary>The star times and the best time under the home menu's level title.</summary>
    public Label? starTimesText;

    /// <summary>
    /// Touches the main group alone: an open panel stays open unless disableAllUI runs first.
    /// </summary>
    public void setActiveAllMainUI(bool active)
    {
        Show(settingsContainer, active);
        Show(currencyContainer, active);
        Show(gameTitleContainer, active);
        Show(menuContainer, active);
        Show(playContainer, active);
    }

    /// <summary>
    /// A new panel's container must be hidden here too, or it stays up beneath the next one opened.
    /// The won panel and the timer are not covered, so clickOnBonusButton hides those itself.
    /// </summary>
    public void disableAllUI()
    {
        setActiveAllMainUI(false);
        Show(settingsMenuContainer, false);
        Show(hardCurrencyMenuContainer, false);
        Show(ballSkinsMenuContainer, false);
        Show(trailsMenuContainer, false);
        Show(mapMenuContainer, false);
        Show(creditsContainer, false);
        Show(lootContainer, false);
        Show(pauseUI, false);
        // Leaving for another panel or the ride puts the tutorial away unseen: it comes back next time.
        tutorial?.hide();
    }

    public void clickOnSettingsButton() => OpenMenu(settingsMenuContainer);

    public void clickOnCurrencyButton() => OpenMenu(hardCurrencyMenuContainer);

    public void clickOnBallSkinsButton() => OpenMenu(ballSkinsMenuContainer);

    public void clickOnTrailsButton() => OpenMenu(trailsMenuContainer);

    public void clickOnMapButton() => OpenMenu(mapMenuContainer);

    public void clickOnCreditsButton() => OpenMenu(creditsContainer);

    /// <summary>"How to play": every page of the tutorial, over the panel it was opened from.</summary>
    public void clickOnTutorialButton() => tutorial?.showAll();

    private void OpenMenu(GameObject? menu)
    {
        PlaySound(SoundManager.Sound.Click);
        // Clearing has to come first, since it hides the requested menu as well.
        disableAllUI();
        Show(menu, true);
    }

    public void clickOnCloseUI()
    {
        PlaySound(SoundManager.Sound.Click);
        disableAllUI();
        setActiveAllMainUI(true);
    }

    public void clickOnQuitButton()
    {
        PlaySound(SoundManager.Sound.Click);
        // True means the custom ride's exit is already handled, so the normal scene load is
        // skipped.
        if (leaveCustomRide()) return;
        Runtime.Scenes.LoadScene(gameScene);
    }

    public void clickOnGoToNextLevelButton()
    {
        PlaySound(SoundManager.Sound.Click);
        if (leaveCustomRide()) return;
        // On the last level the end scene loads and the selected level stays as it was.
        if (SharedData.selectedLevel >= SharedData.maxLevel)
        {
            Runtime.Scenes.LoadScene(endGameScene);
            return;
        }
        // Set before the load because the new scene reads it while preparing. With no
        // ProgressionManager the same level is played again.
        if (ProgressionManager.instance != null) SharedData.selectedLevel = ProgressionManager.instance.getNextLevel();
        Runtime.Scenes.LoadScene(gameScene);
    }

    /// <summary>
    /// Giving up moves on exactly as the next button does, custom ride and last level included.
    /// </summary>
    public void clickOnGiveUpButton() => clickOnGoToNextLevelButton();
}
