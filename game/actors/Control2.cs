using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The slider and the turn buttons: a turn applied every frame while held. The turn is per frame,
/// not per second, so it follows the frame rate.
/// </summary>
public class Control2 : Component
{
    public const float neutral = 0.5f;

    public RideGameManager? rideGameManager;
    public float speed = 10f;
    public float rotation;
    public Slider? horizontalSlider;

    protected override void Start() => rideGameManager ??= FindObjectOfType<RideGameManager>();

    protected override void Update()
    {
        if (rotation != 0f) rideGameManager?.rotate(rotation);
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
