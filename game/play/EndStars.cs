using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>The stars that hang over the end of the maze and fall as the race time passes a threshold.</summary>
public class EndStars : Component
{
    public GameObject? star1;
    public GameObject? star2;
    public GameObject? star3;
    public float rotationSpeed = 500f;

    public void setStars(int nb) { _ = nb; }
}
