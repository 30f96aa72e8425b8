using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

public partial class RideGameManager
{
    /// <summary>
    /// The game speed of this ride, from the countdown on (1 before it and for a replay): the
    /// physics, the timer, the hazards, the ride's slow-motion finish and the music's pitch all
    /// go at it. Below 1 a win is an assisted one.
    /// </summary>
    public float rideSpeed { get; private set; } = 1f;

    /// <summary>This ride is played below full speed: its win is marked and kept apart from the best times.</summary>
    public bool assisted => rideSpeed < 1f;

    private void beginRideSpeed()
    {
        rideSpeed = replayDriven ? 1f : GameSettings.For(Runtime).gameSpeed / 100f;
        Time.Speed = rideSpeed;
    }

    // The panels after the ride, the menus and the next scene go at full speed; the ride keeps
    // its speed for its assisted mark.
    private void endRideSpeed() => Time.Speed = 1f;

    private void setRideMusicSpeed(float speed) => Sounds?.setMusicSpeed(speed * Time.Speed);

    /// <summary>The won panel of an assisted ride: its best time among assisted rides and the mark saying so.</summary>
    private void showAssistedWin(float time, float bestAtFullSpeed)
    {
        int percent = (int)MathF.Round(rideSpeed * 100f);
        var record = AssistedTimes.For(Runtime);
        record.note(SharedData.selectedWorld, SharedData.selectedLevel, time, percent);
        // The level's best at full speed when there is one, else the best assisted ride's.
        float best = bestAtFullSpeed > 0f ? bestAtFullSpeed : record.best(SharedData.selectedWorld, SharedData.selectedLevel)?.time ?? time;
        if (bestTimeText != null) bestTimeText.text = best.ToString("F2", CultureInfo.InvariantCulture);
        if (improvementText != null)
        {
            improvementText.text = Runtime.Localization.Format("assisted ride", percent);
            improvementText.color = new Color(0.23f, 0.18f, 0.42f);
        }
    }
}
