using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The slider and the turn buttons: a turn applied while held. <see cref="rotation"/> is given
/// in degrees per frame of a 60 Hz display and applied per second of game time, so a 144 Hz
/// screen or an uncapped window turns the world as fast as a 60 Hz one.
/// </summary>
public class Control2 : Component
{
    public const float neutral = 0.5f;

    /// <summary>The frame rate the turn rates are given for.</summary>
    public const float referenceFrameRate = 60f;

    public RideGameManager? rideGameManager;
    public float speed = 10f;
    public float rotation;
    public Slider? horizontalSlider;

    protected override void Start() => rideGameManager ??= FindObjectOfType<RideGameManager>();

    protected override void Update()
    {
        if (rotation != 0f) rideGameManager?.rotate(rotation * referenceFrameRate * Time.DeltaTime);
    }

    public static float turnFor(float sliderValue, float speed) => (sliderValue - neutral) * speed;

    public void moveSlider()
    {
        if (horizontalSlider != null) rotation = turnFor(horizontalSlider.value, GameSettings.For(Runtime).steer(speed));
    }

    // Through the slider's value binding this runs moveSlider, which ends the turn.
    public void stopRotation()
    {
        if (horizontalSlider != null) horizontalSlider.value = neutral;
    }

    public void rotateButton(float r) => rotation = r;
}
