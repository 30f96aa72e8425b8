namespace Tumbleroll;

/// <summary>A block across a corridor that a dash breaks; its template gives the look and life.</summary>
public class BreakableWall : Enemy
{
}
