using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>One unlocked level on the level map: its number, the stars earned and the best time.</summary>
public sealed class LevelButton : Component
{
    public Label? text;
    public Label? bestTimeText;

    /// <summary>The three- and two-star times, when the level's file could be read.</summary>
    public Label? starTimesText;
    public int level;
    public SelectLevelManager? selectLevelManager;
    public GameObject? starContainer;
    public GameObject? star1;
    public GameObject? star2;
    public GameObject? star3;

    /// <summary>Shown on a won level with a best run kept: watches it.</summary>
    public GameObject? watchButton;

    public void init(int _level, int nbStars, SelectLevelManager _selectLevelManager, float bestTime = 0f)
    {
        level = _level;
        selectLevelManager = _selectLevelManager;
        if (text != null) text.text = _level.ToString(CultureInfo.InvariantCulture);
        starContainer?.SetActive(nbStars > 0);
        star1?.SetActive(nbStars > 0);
        star2?.SetActive(nbStars > 1);
        star3?.SetActive(nbStars > 2);
        if (bestTimeText != null)
        {
            // A level never won has no best time to show.
            bestTimeText.GameObject.SetActive(bestTime > 0f);
            bestTimeText.text = bestTime.ToString("F2", CultureInfo.InvariantCulture) + " s";
        }
    }

    public void showStarTimes(float time3Star, float time2Star)
    {
        if (starTimesText != null) starTimesText.text = StarTimes.Short(Runtime.Localization, time3Star, time2Star);
    }

    public void clicked() => selectLevelManager?.loadLevel(level);

    public void showWatch(bool shown) => watchButton?.SetActive(shown);

    public void clickedWatch() => selectLevelManager?.watchBestRun(level);

    /// <summary>Opens the level's top ten.</summary>
    public GameObject? boardButton;

    public void showBoard(bool shown) => boardButton?.SetActive(shown);

    public void clickedBoard() => selectLevelManager?.openBoard(level);
}
