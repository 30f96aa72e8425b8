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

    /// <summary>Degrees per second while a turn key is held.</summary>
    public float turnSpeed = 120f;

    private int _heldTurn;

    protected override void Start() => rideGameManager ??= FindObjectOfType<RideGameManager>();

    protected override void Update()
    {
        var keys = InputBindings.For(Runtime);
        int turn = (keys.IsHeld(GameActions.TurnRight) ? 1 : 0) - (keys.IsHeld(GameActions.TurnLeft) ? 1 : 0);
        // The turn buttons turn by a fixed angle each frame; a held key hands them this frame's
        // share of its speed instead, so the keys turn the world as fast on any display. Nothing
        // is passed while no key is or was held, so the on-screen buttons and slider keep working.
        if (turn != 0) control2?.rotateButton(turn * turnSpeed * Time.DeltaTime);
        else if (_heldTurn != 0) control2?.rotateButton(0f);
        _heldTurn = turn;
        if (rideGameManager == null) return;
        // The key is the boost button's: a level that hides the button has no boost.
        if (keys.WasPressed(GameActions.Boost) && rideGameManager.boostButton is { } button && button.GameObject.ActiveInHierarchy)
            rideGameManager.boost();
        if (keys.WasPressed(GameActions.Retry) && rideGameManager.rideStarted) rideGameManager.restartLevel();
    }

    /// <summary>The on-screen boost button; the ride enforces the cooldown.</summary>
    public void clickOnBoostButton() => rideGameManager?.boost();
}
