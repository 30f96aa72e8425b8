using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The keyboard (and pad) in a ride: the turn keys press the turn buttons and the boost key
/// boosts. The player's sensitivity and invert apply to them as to the on-screen controls. With
/// quarter turns on, a tap of a turn key turns the world smoothly to the next quarter and holding
/// it keeps turning, to stop on a quarter when let go. The retry key belongs to the ride, which
/// hears it on its panels too.
/// </summary>
public class RideKeys : Component
{
    public RideGameManager? rideGameManager;
    public Control2? control2;

    /// <summary>Degrees per second while a turn key is held.</summary>
    public float turnSpeed = 120f;

    /// <summary>Degrees per second of a quarter turn (a tap takes a little over a third of a second).</summary>
    public float quarterTurnSpeed = 240f;

    private int _heldTurn;

    // The way a quarter turn is going (0 for none) and, once its key is let go, where it stops.
    private int _quarterWay;
    private float? _quarterStop;

    protected override void Start() => rideGameManager ??= FindObjectOfType<RideGameManager>();

    protected override void Update()
    {
        var keys = InputBindings.For(Runtime);
        var settings = GameSettings.For(Runtime);
        int turn = (keys.IsHeld(GameActions.TurnRight) ? 1 : 0) - (keys.IsHeld(GameActions.TurnLeft) ? 1 : 0);
        if (settings.quarterTurns) TurnByQuarters(turn, settings);
        else
        {
            // A held key presses a turn button at its speed (the buttons take degrees per 60 Hz
            // frame). Nothing is passed while no key is or was held, so the on-screen buttons and
            // slider keep working.
            if (turn != 0) control2?.rotateButton(settings.steer(turn * turnSpeed / Control2.referenceFrameRate));
            else if (_heldTurn != 0) control2?.rotateButton(0f);
        }
        _heldTurn = turn;
        if (rideGameManager == null) return;
        // The key is the boost button's: a level that hides the button has no boost.
        if (keys.WasPressed(GameActions.Boost) && rideGameManager.boostButton is { } button && button.GameObject.ActiveInHierarchy)
            rideGameManager.boost();
    }

    private void TurnByQuarters(int turn, GameSettings settings)
    {
        if (rideGameManager == null) return;
        if (_heldTurn != 0 && turn == 0) control2?.rotateButton(0f);
        if (turn != 0)
        {
            _quarterWay = MathF.Sign(settings.steer(turn));
            _quarterStop = null;
        }
        if (_quarterWay == 0) return;
        float step = quarterTurnSpeed * settings.sensitivity * Time.DeltaTime;
        if (step <= 0f) return;
        float angle = rideGameManager.getRotation();
        if (turn == 0)
        {
            _quarterStop ??= NextQuarter(angle, _quarterWay);
            float d = Euler.Wrap(_quarterStop.Value - angle);
            float left = (d > 180f ? d - 360f : d) * _quarterWay;
            if (left <= step + 1e-3f)
            {
                // The world ends square, so the ball never creeps along a wall a few degrees off.
                rideGameManager.rotateAngle(_quarterStop.Value);
                _quarterWay = 0;
                _quarterStop = null;
                return;
            }
        }
        rideGameManager.rotate(step * _quarterWay);
    }

    /// <summary>The first multiple of 90° past <paramref name="angle"/> going <paramref name="way"/> (+1 counter-clockwise, -1 clockwise).</summary>
    public static float NextQuarter(float angle, int way)
    {
        const float onQuarter = 1e-4f;
        return way > 0 ? (MathF.Floor(angle / 90f + onQuarter) + 1f) * 90f : (MathF.Ceiling(angle / 90f - onQuarter) - 1f) * 90f;
    }

    /// <summary>The on-screen boost button; the ride enforces the cooldown.</summary>
    public void clickOnBoostButton() => rideGameManager?.boost();
}
