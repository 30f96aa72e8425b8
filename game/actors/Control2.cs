using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>The slider and the turn buttons: a turn applied every frame.</summary>
public class Control2 : Component
{
    public RideGameManager? rideGameManager;
    public float speed;
    public float rotation;
    public Slider? horizontalSlider;

    public void moveSlider() { }
    public void stopRotation() { }
    public void rotateButton(float r) { rotation = r; }
}
