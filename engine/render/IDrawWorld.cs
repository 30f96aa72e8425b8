using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// The drawing world renderers need, in screen pixels (y down) once the camera has placed
/// them. The window implements it with its graphics library; tests record the calls.
/// </summary>
public interface IDrawWorld
{
    /// <summary>A sprite centred on <paramref name="center"/>, turned clockwise by degrees.</summary>
    void Sprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, Color tint, bool flipX, bool flipY);

    /// <summary>
    /// One piece of a ribbon: a four-cornered shape from the edge (a0, a1) to the edge (b0, b1),
    /// coloured from <paramref name="colorA"/> to <paramref name="colorB"/>, textured along its
    /// length from <paramref name="uA"/> to <paramref name="uB"/> when a texture is given.
    /// </summary>
    void RibbonSegment(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, Color colorA, Color colorB, Sprite? texture, float uA, float uB);

    void Circle(Vector2 center, float radius, Color color);
}

/// <summary>A component drawn in the world, sorted by depth and order (see <see cref="RenderList"/>).</summary>
public abstract class Renderer : Component
{
    /// <summary>Order among renderers at the same depth: higher is drawn later, on top.</summary>
    public int sortingOrder;

    /// <summary>Depth along the view axis: larger is further back, drawn earlier.</summary>
    public float Depth => Transform.Position.Z;

    /// <summary>Draws this renderer's current state; called by the window after the frame's updates.</summary>
    public abstract void DrawWorld(IDrawWorld draw, in CameraView view);
}

/// <summary>Colour a clip can animate (sprites, images).</summary>
public interface ITintable
{
    Color Tint { get; set; }
}
