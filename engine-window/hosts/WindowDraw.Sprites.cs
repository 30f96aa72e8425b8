using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumbleroll.Engine;

internal sealed partial class WindowDraw
{
    public void Sprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, Color tint, bool flipX, bool flipY)
    {
        var tex = _textures.Get(sprite);
        // A negative source size makes Raylib mirror the picture.
        var source = new Rectangle(0, 0, flipX ? -tex.Width : tex.Width, flipY ? -tex.Height : tex.Height);
        DrawTexturePro(tex, source, new Rectangle(center.X, center.Y, size.X, size.Y), size * 0.5f, rotationDegrees, ToRaylib(tint));
    }

    public void Sprite(Sprite sprite, RectF dest, Color tint, float rotationDegrees = 0f) =>
        Sprite(sprite, dest.Center, new Vector2(dest.Width, dest.Height), rotationDegrees, tint, false, false);

    public void SpriteSliced(Sprite sprite, RectF dest, float borderPixels, Color tint, float borderScale = 1f)
    {
        var tex = _textures.Get(sprite);
        float b = Math.Clamp(borderPixels, 0f, MathF.Min(tex.Width, tex.Height) / 2f);
        // Corners follow the canvas's scale, so a small window gets small corners rather than a
        // squeezed middle; a rectangle thinner than two corners shares itself between them.
        float d = Image.DrawnSliceBorder(b, dest, borderScale);
        var c = ToRaylib(tint);
        ReadOnlySpan<float> sx = [0f, b, tex.Width - b, tex.Width], sy = [0f, b, tex.Height - b, tex.Height];
        ReadOnlySpan<float> dx = [dest.X, dest.X + d, dest.Right - d, dest.Right], dy = [dest.Y, dest.Y + d, dest.Bottom - d, dest.Bottom];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                if (w <= 0f || h <= 0f) continue;
                DrawTexturePro(tex, new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]),
                    new Rectangle(dx[col], dy[row], w, h), Vector2.Zero, 0f, c);
            }
    }

    public void SpriteFilled(Sprite sprite, RectF dest, Color tint, float fill, FillMethod method)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0f) return;
        var tex = _textures.Get(sprite);
        var c = ToRaylib(tint);
        switch (method)
        {
            case FillMethod.Horizontal:
                DrawTexturePro(tex, new Rectangle(0, 0, tex.Width * fill, tex.Height),
                    new Rectangle(dest.X, dest.Y, dest.Width * fill, dest.Height), Vector2.Zero, 0f, c);
                break;
            case FillMethod.Vertical:
                // Fills from the bottom up, like a rising level.
                DrawTexturePro(tex, new Rectangle(0, tex.Height * (1f - fill), tex.Width, tex.Height * fill),
                    new Rectangle(dest.X, dest.Y + dest.Height * (1f - fill), dest.Width, dest.Height * fill), Vector2.Zero, 0f, c);
                break;
            default:
                RadialFill(tex, dest, c, fill);
                break;
        }
    }

    // Clockwise from twelve o'clock, as a cooldown dial empties and refills.
    private static void RadialFill(Texture2D tex, RectF dest, Raylib_cs.Color c, float fill)
    {
        const int Steps = 48;
        int steps = Math.Max(1, (int)MathF.Ceiling(Steps * fill));
        var center = dest.Center;
        // Quads with a repeated corner: Raylib only keeps a texture on a batch of its own quads.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(RlQuads);
        var prev = RimPoint(dest, 0f);
        for (int i = 1; i <= steps; i++)
        {
            var next = RimPoint(dest, fill * i / steps);
            // Centre, then the later rim point, then the earlier one: the winding Raylib keeps.
            Corner(dest, center, c);
            Corner(dest, next, c);
            Corner(dest, prev, c);
            Corner(dest, prev, c);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(RectF dest, Vector2 p, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f((p.X - dest.X) / dest.Width, (p.Y - dest.Y) / dest.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Where a ray from the centre at a fraction of a clockwise turn from straight up meets the rectangle.</summary>
    private static Vector2 RimPoint(RectF r, float turn)
    {
        float a = turn * MathF.Tau;
        float dx = MathF.Sin(a), dy = -MathF.Cos(a);
        float hw = r.Width / 2f, hh = r.Height / 2f;
        float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
        return r.Center + new Vector2(dx, dy) * t;
    }
}
