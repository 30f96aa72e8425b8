/*
 * Runs the controls shown while a replay is watched. Keys and on-screen clicks meet in the same
 * public handlers, which change the pause or speed held by replayPlayer; showWatchState then
 * redraws the bar from those values, so the bar keeps no state of its own.
 */
using Tumbleroll.Engine;

namespace Tumbleroll;

public partial class RideGameManager
{
    /// <summary>The bar shown while a replay is watched: pause, double speed, leave.</summary>
    public GameObject? watchUI;
    public Label? watchStatusText;
    public Label? watchSpeedText;
    public Image? watchPauseIcon;

    private void beginWatching()
    {
        // Without a window the Ended handler is not attached either; with one, it redraws the
        // status when the replay finishes without a click.
        if (!Runtime.Options.HasWindow) return;
        Show(watchUI, true);
        showWatchState();
        if (replayPlayer != null) replayPlayer.Ended += _ => showWatchState();
    }

    // Space pauses, F doubles the speed, Escape (or the pad's B) leaves.
    private void updateWatching()
    {
        if (replayPlayer == null || !Runtime.Options.HasWindow) return;
        // One action a frame at most: leaving wins over pause, and pause over speed.
        if (Input.BackPressed) clickOnWatchLeave();
        else if (Input.GetKeyDown(Key.Space)) clickOnWatchPause();
        else if (Input.GetKeyDown(Key.F)) clickOnWatchSpeed();
    }

    public void clickOnWatchPause()
    {
        if (replayPlayer == null) return;
        replayPlayer.paused = !replayPlayer.paused;
        showWatchState();
    }

    public void clickOnWatchSpeed()
    {
        if (replayPlayer == null) return;
        // A toggle: 1 becomes 2, and anything above 1 returns to 1.
        replayPlayer.speed = replayPlayer.speed > 1f ? 1f : 2f;
        showWatchState();
    }

    /// <summary>Back to the level's home menu, as a player would find it.</summary>
    public void clickOnWatchLeave()
    {
        PlaySound(SoundManager.Sound.Click);
        Runtime.Pacing.Pacer = null;
        Runtime.Scenes.LoadScene(gameScene);
    }

    private void showWatchState()
    {
        if (replayPlayer == null) return;
        if (watchSpeedText != null) watchSpeedText.text = replayPlayer.speed > 1f ? "2\u00d7" : "1\u00d7";
        if (watchPauseIcon != null)
            watchPauseIcon.sprite = Runtime.Assets.LoadSprite(replayPlayer.paused ? "Data/Sprites/UI/icon_play" : "Data/Sprites/UI/icon_pause");
        // The end outranks pause: a finished replay reads as over, or as not the same when
        // mismatch is set, even while paused.
        if (watchStatusText != null)
            watchStatusText.text = replayPlayer.done
                ? (replayPlayer.mismatch != null ? Text("replay not the same") : Text("replay over"))
                : replayPlayer.paused ? Text("paused") : Text("watch best run");
    }
}
