using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>The stars that hang over the end of the maze and fall as the race time passes a threshold.</summary>
public class EndStars : Component
{
    public GameObject? star1;
    public GameObject? star2;
    public GameObject? star3;
    public float rotationSpeed = 500f;

    protected override void Start() => setStars(3);

    protected override void Update()
    {
        var turn = Euler.AboutZ(rotationSpeed * Time.DeltaTime);
        Spin(star1, turn);
        Spin(star2, turn);
        Spin(star3, turn);
    }

    public void setStars(int nb)
    {
        star1?.SetActive(nb >= 1);
        star2?.SetActive(nb >= 2);
        star3?.SetActive(nb >= 3);
    }

    private static void Spin(GameObject? star, System.Numerics.Quaternion turn)
    {
        if (star != null) star.Transform.LocalRotation = star.Transform.LocalRotation * turn;
    }
}
