namespace Tumbleroll.Engine;

/// <summary>A collider shape on an object; a trigger reports contacts without pushing.</summary>
public abstract class Collider2D : Component
{
    public bool isTrigger;
}
