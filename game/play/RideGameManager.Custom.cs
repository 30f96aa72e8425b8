using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

// A custom level's ride: its stars and best time go into the custom levels' own file (the
// world's save and coins are left alone), and the ride ends back where it came from.
public partial class RideGameManager
{
    private void wonCustom(CustomRide custom, float t, int stars)
    {
        float previousBest = customBest(custom);
        float best = t;
        if (custom.FilePath != null && !custom.FromEditor)
        {
            try { best = CustomProgress.Load(Runtime.Options.PlayerDataFolder).Won(Path.GetFileNameWithoutExtension(custom.FilePath), custom.Text, stars, t).bestTime; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"The custom level's time could not be kept: {e.Message}");
            }
        }
        if (earnCoinsText != null) earnCoinsText.text = "+0";
        if (bestTimeText != null) bestTimeText.text = best.ToString("F2", CultureInfo.InvariantCulture);
        if (currentTimeText != null) currentTimeText.text = t.ToString("F2", CultureInfo.InvariantCulture);
        showImprovement(previousBest, t);
        Time.TimeScale = 1f;
        Sounds?.setMusicSpeed(1f);
        mapManager?.celebrate();
        cameraInGame?.Shake(1f, 0.2f, 0.1f);
        celebrateWin();
        Invoke(nameof(afterCelebration), 1f);
    }

    private float customBest(CustomRide custom) =>
        custom.FilePath != null && !custom.FromEditor
            ? CustomProgress.Load(Runtime.Options.PlayerDataFolder).Of(Path.GetFileNameWithoutExtension(custom.FilePath), custom.Text)?.bestTime ?? 0f
            : 0f;

    /// <summary>
    /// Ends a custom level's ride: back to the editor it was tested from, or to the home menu of
    /// the world's levels. False when the ride is not of a custom level.
    /// </summary>
    private bool leaveCustomRide()
    {
        if (SharedData.customLevel is not { } custom) return false;
        SharedData.retryLevel = false;
        if (custom.FromEditor)
        {
            Runtime.Scenes.LoadScene(LevelEditor.editorScene);
            return true;
        }
        // A level played from the map goes back to the map.
        SharedData.customLevel = null;
        SharedData.openMapOnStart = true;
        Runtime.Scenes.LoadScene(gameScene);
        return true;
    }
}
