using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>The controller of one ride: menu, countdown, race, pre-win, win or loss.</summary>
public partial class RideGameManager : Component
{
    /// <summary>What the end arrow points at: the end tile, or the boss in a boss level.</summary>
    public GameObject? end;

    public bool endGame;
    public bool rideStarted;

    public void setLevelTitle() { }

    public void startRace() { }
    public void pause() { }
    public void resume() { }
    public void preWin() { }
    public void cancelPreWin() { }
    public void win() { }
    public void afterCelebration() { }
    public void loseByTimer() { }
    public void loseHitByDeath(GameObject enemy) { _ = enemy; }
    public void lose() { }
    public void afterLose() { }
    public void initAd() { }
    public void clickOnPlayButton() { }
    public void restartLevel() { }
    public void nextLevel() { }

    public void rotate(float rotation) { _ = rotation; }
    public void rotateAngle(float rotation) { _ = rotation; }
    public float getRotation() => 0f;
    public void updateGravityFromCamera() { }
    public void boost() { }
    public void updateBoostCooldown() { }
    public void updateArrow() { }

    public void setActiveAllMainUI(bool active) { _ = active; }
    public void disableAllUI() { }
    public void clickOnCloseUI() { }
    public void clickOnQuitButton() { }
    public void clickOnGoToNextLevelButton() { }
    public void clickOnGiveUpButton() { }
}
