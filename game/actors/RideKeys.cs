using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The keyboard (and pad) in a ride: the turn keys press the turn buttons and the boost key
/// boosts. The retry key belongs to the ride, which hears it on its panels too.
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
        // A held key presses a turn button at its speed (the buttons take degrees per 60 Hz
        // frame). Nothing is passed while no key is or was held, so the on-screen buttons and
        // slider keep working.
        if (turn != 0) control2?.rotateButton(turn * turnSpeed / Control2.referenceFrameRate);
        else if (_heldTurn != 0) control2?.rotateButton(0f);
        _heldTurn = turn;
        if (rideGameManager == null) return;
        // The key is the boost button's: a level that hides the button has no boost.
        if (keys.WasPressed(GameActions.Boost) && rideGameManager.boostButton is { } button && button.GameObject.ActiveInHierarchy)
            rideGameManager.boost();
    }

    /// <summary>The on-screen boost button; the ride enforces the cooldown.</summary>
    public void clickOnBoostButton() => rideGameManager?.boost();
}
