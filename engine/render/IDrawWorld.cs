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

    private Rigidbody2D? _body;
    private Transform? _bodyLookedUpUnder;

    /// <summary>Depth along the view axis: larger is further back, drawn earlier.</summary>
    public float Depth => Transform.Position.Z;

    /// <summary>The rigid body that carries this renderer (on its object or an ancestor), if any.</summary>
    protected Rigidbody2D? Body
    {
        get
        {
            // Looked up again only when the object moves under another parent (a trail put on the ball).
            if (_bodyLookedUpUnder != Transform.Parent || (_bodyLookedUpUnder == null && _body == null))
            {
                _body = GameObject.GetComponentInParent<Rigidbody2D>();
                _bodyLookedUpUnder = Transform.Parent;
            }
            return _body is { IsDestroyed: false } ? _body : null;
        }
    }

    /// <summary>Where to draw: the object's place, carried on between physics steps with its body.</summary>
    protected Vector2 DrawPosition
    {
        get
        {
            var p = Transform.Position;
            var at = new Vector2(p.X, p.Y);
            return Body is { } b ? at + b.DrawOffset : at;
        }
    }

    /// <summary>The turn to draw, in degrees counter-clockwise, carried on with the body like <see cref="DrawPosition"/>.</summary>
    protected float DrawAngle => Transform.Rotation.AngleZ() + (Body?.DrawTurn ?? 0f);

    /// <summary>Draws this renderer's current state; called by the window after the frame's updates.</summary>
    public abstract void DrawWorld(IDrawWorld draw, in CameraView view);
}

/// <summary>Colour a clip can animate (sprites, images).</summary>
public interface ITintable
{
    Color Tint { get; set; }
}
