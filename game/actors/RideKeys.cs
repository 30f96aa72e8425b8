using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The keyboard (and pad) in a ride: the turn keys press the turn buttons, the boost key boosts
/// and the retry key restarts the level once the race is under way.
/// </summary>
public class RideKeys : Component
{
    public RideGameManager? rideGameManager;
    public Control2? control2;

    /// <summary>Degrees per frame while a turn key is held.</summary>
    public float turnRate = 2f;

    private int _heldTurn;

    protected override void Start() => rideGameManager ??= FindObjectOfType<RideGameManager>();

    protected override void Update()
    {
        var keys = InputBindings.For(Runtime);
        int turn = (keys.IsHeld(InputBindings.TurnRight) ? 1 : 0) - (keys.IsHeld(InputBindings.TurnLeft) ? 1 : 0);
        // Only a change is passed on, so the on-screen buttons and slider keep working between presses.
        if (turn != _heldTurn)
        {
            _heldTurn = turn;
            control2?.rotateButton(turn * turnRate);
        }
        if (rideGameManager == null) return;
        if (keys.WasPressed(InputBindings.Boost)) rideGameManager.boost();
        if (keys.WasPressed(InputBindings.Retry) && rideGameManager.rideStarted) rideGameManager.restartLevel();
    }

    /// <summary>The on-screen boost button; the ride enforces the cooldown.</summary>
    public void clickOnBoostButton() => rideGameManager?.boost();
}
