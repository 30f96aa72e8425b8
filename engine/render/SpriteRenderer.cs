using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>A picture in the world, centred on its object, scaled and turned with it.</summary>
public sealed class SpriteRenderer : Renderer, ITintable
{
    public Sprite? sprite;
    public Color color = Color.White;

    /// <summary>Size in world units; zero means the sprite's own size (pixels / 100).</summary>
    public Vector2 size;

    public bool flipX;
    public bool flipY;

    public Color Tint
    {
        get => color;
        set => color = value;
    }

    /// <summary>Size in world units before the object's scale.</summary>
    public Vector2 WorldSize => size != Vector2.Zero ? size : sprite?.WorldSize ?? Vector2.One;

    public override void DrawWorld(IDrawWorld draw, in CameraView view)
    {
        if (sprite == null || color.A <= 0f) return;
        var p = DrawPosition;
        var s = Transform.LossyScale;
        var world = WorldSize;
        var px = new Vector2(MathF.Abs(world.X * s.X), MathF.Abs(world.Y * s.Y)) * view.PixelsPerUnit;
        if (px.X < 0.01f || px.Y < 0.01f) return;
        draw.Sprite(sprite, view.WorldToScreen(p), px, view.ScreenRotation(DrawAngle), color,
            flipX ^ (s.X < 0f), flipY ^ (s.Y < 0f));
    }
}
