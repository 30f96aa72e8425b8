/*
 * Stands between the window host and its real drawing targets: every drawing method first forwards
 * its arguments, then appends the equivalent low-level call to one flat list. A recording starts
 * by hooking the host, after which each frame's start stores the current targets and hands this
 * object back in their place. Calls refer by index to shared lists of vertices, texts and picture
 * files, so those lists may only grow while recorded calls are in use. Clips are tracked on a
 * stack, because the recorded scissor calls carry rectangles already intersected. A frame is read
 * back as a slice of the flat list.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Tumbleroll.Engine;
using EColor = Tumbleroll.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Tumbleroll.Bench;

/// <summary>
/// Passes the window host's drawing on unchanged and writes down, frame by frame, the Raylib calls
/// it comes to, with every argument worked out, so a bare loop can make the very same calls.
/// </summary>
internal sealed class RideRecording : IDraw2D, IDrawWorld
{
    public enum Kind { Clear, Texture, Rect, RoundedRect, RectLines, RoundedRectLines, Circle, Line, Quads, Text, Scissor, EndScissor }

    /// <summary>One call; which fields count depends on its kind (quads: <see cref="Vertices"/> from First, Count of them).</summary>
    public record struct Call(Kind Kind, int Texture, Rectangle Source, Rectangle Dest, Vector2 Origin, float Turn, RlColor Color,
        float Roundness = 0, int Segments = 0, float Thickness = 0, int First = 0, int Count = 0, int Text = 0, float Size = 0, bool Bold = false);

    /// <summary>
    /// Uv is a fraction of the picture, while a call's Source rectangle is in pixels.
    /// </summary>
    public readonly record struct Vertex(Vector2 At, Vector2 Uv, RlColor Color);

    public readonly List<Call> Calls = new();
    /// <summary>
    /// Index in Calls of each frame's Clear; a frame runs up to the next start, or to the end of
    /// the list for the last one.
    /// </summary>
    public readonly List<int> FrameStarts = new();
    public readonly List<Vertex> Vertices = new();
    /// <summary>Texts as zero-terminated UTF-8, each kept once.</summary>
    public readonly List<byte[]> Texts = new();
    /// <summary>Picture files, by the index calls name.</summary>
    public readonly List<string> TextureFiles = new();
    /// <summary>
    /// Runs parallel to TextureFiles: the same index must name the same picture in both.
    /// </summary>
    public readonly List<(int Width, int Height)> TextureSizes = new();

    private readonly Dictionary<string, int> _textIndex = new();
    private readonly Dictionary<string, int> _textureIndex = new();
    /// <summary>
    /// Open clips, innermost last, each already cut to the ones around it.
    /// </summary>
    private readonly List<RectF> _clips = new();
    /// <summary>
    /// Both targets stay null until the first BeginFrame, so nothing can be drawn or measured
    /// before it.
    /// </summary>
    private IDraw2D _screen = null!;
    private IDrawWorld _world = null!;

    public int FrameCount => FrameStarts.Count;

    /// <summary>A recording of the host's frames from now on, until the host's DrawThrough is set back to null.</summary>
    public static RideRecording Of(WindowHost host)
    {
        var recording = new RideRecording();
        var list = new RenderList();
        host.DrawThrough = (screen, world) =>
        {
            // Gathered only to find the camera, whose background colour the frame is cleared to;
            // without a camera it is black.
            list.Gather(host.Runtime);
            return recording.BeginFrame(screen, world, list.Camera?.backgroundColor ?? EColor.Black);
        };
        return recording;
    }

    /// <summary>
    /// With starts 0 and 120 and 200 calls, frame 0 is calls 0 to 119 and frame 1 is 120 to 199.
    /// The span looks straight into the list's storage, so don't hold it while recording goes on: a
    /// growing list moves to a new array.
    /// </summary>
    public ReadOnlySpan<Call> Frame(int i) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Calls)[FrameStarts[i]..(i + 1 < FrameStarts.Count ? FrameStarts[i + 1] : Calls.Count)];

    /// <summary>Hooked into <see cref="WindowHost.DrawThrough"/>: starts a frame cleared to the camera's background.</summary>
    public (IDraw2D, IDrawWorld) BeginFrame(IDraw2D screen, IDrawWorld world, EColor background)
    {
        (_screen, _world) = (screen, world);
        // Must come before the new start is noted, so that a closing EndScissor still belongs to
        // the frame that left the clip open.
        EndFrame();
        FrameStarts.Add(Calls.Count);
        Calls.Add(new Call(Kind.Clear, -1, default, default, default, 0, Rl(background)));
        return (this, this);
    }

    /// <summary>Closes clips left open, as the window does at the end of a frame (the next frame's start does it too).</summary>
    public void EndFrame()
    {
        // One EndScissor is enough for any depth, since Raylib has a single scissor area and no
        // stack of them.
        if (_clips.Count > 0) Calls.Add(new Call(Kind.EndScissor, -1, default, default, default, 0, default));
        _clips.Clear();
    }

    public Vector2 ScreenSize => _screen.ScreenSize;

    /// <summary>
    /// Measuring draws nothing, so it is forwarded without being recorded.
    /// </summary>
    public Vector2 MeasureText(string text, float size, bool bold = false) => _screen.MeasureText(text, size, bold);
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold = false) => _screen.MeasureText(text, size, bold);

    public void Text(string text, Vector2 position, float size, EColor color, bool bold = false) => Text(text.AsSpan(), position, size, color, bold);

    public void Text(ReadOnlySpan<char> text, Vector2 position, float size, EColor color, bool bold = false)
    {
        _screen.Text(text, position, size, color, bold);
        // Empty text or a size of zero or less is still forwarded but leaves no call.
        if (text.IsEmpty || size <= 0f) return;
        var key = text.ToString();
        if (!_textIndex.TryGetValue(key, out int index))
        {
            // The extra byte stays 0 and ends the string: "ab" takes three bytes.
            var bytes = new byte[Encoding.UTF8.GetByteCount(key) + 1];
            Encoding.UTF8.GetBytes(key, bytes);
            _textIndex[key] = index = Texts.Count;
            Texts.Add(bytes);
        }
        Calls.Add(new Call(Kind.Text, -1, default, default, position, 0, Rl(color), Text: index, Size: size, Bold: bold));
    }

    public void Rect(RectF rect, EColor color, float cornerRadius = 0)
    {
        _screen.Rect(rect, color, cornerRadius);
        Calls.Add(cornerRadius > 0
            ? new Call(Kind.RoundedRect, -1, default, Rl(rect), default, 0, Rl(color), Roundness(rect, cornerRadius), Segments(cornerRadius))
            : new Call(Kind.Rect, -1, default, Rl(rect), default, 0, Rl(color)));
    }

    public void RectOutline(RectF rect, EColor color, float thickness, float cornerRadius = 0)
    {
        _screen.RectOutline(rect, color, thickness, cornerRadius);
        // Square outlines carry the rounding fields too, with roundness 0 and 4 segments; only the
        // kind tells a reader to ignore them.
        Calls.Add(new Call(cornerRadius > 0 ? Kind.RoundedRectLines : Kind.RectLines, -1, default, Rl(rect), default, 0, Rl(color),
            Roundness(rect, cornerRadius), Segments(cornerRadius), thickness));
    }

    public void Circle(Vector2 center, float radius, EColor color)
    {
        _screen.Circle(center, radius, color);
        // A circle borrows two fields: its centre is in Origin and its radius in Turn.
        Calls.Add(new Call(Kind.Circle, -1, default, default, center, radius, Rl(color)));
    }

    public void Line(Vector2 from, Vector2 to, float thickness, EColor color)
    {
        _screen.Line(from, to, thickness, color);
        // Dest holds the start and the offset to the end, not the end itself: from (10, 10) to
        // (30, 15) is stored as 10, 10, 20, 5. The offset may be negative.
        Calls.Add(new Call(Kind.Line, -1, default, new Rectangle(from, to - from), default, 0, Rl(color), Thickness: thickness));
    }

    public void Sprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, EColor tint, bool flipX, bool flipY)
    {
        _world.Sprite(sprite, center, size, rotationDegrees, tint, flipX, flipY);
        int t = TextureOf(sprite);
        var (w, h) = TextureSizes[t];
        // A negative source width or height makes Raylib mirror the picture. Dest starts at the
        // centre and the origin is half the size, so the picture turns about its middle.
        Calls.Add(new Call(Kind.Texture, t, new Rectangle(0, 0, flipX ? -w : w, flipY ? -h : h), new Rectangle(center, size), size * 0.5f, rotationDegrees, Rl(tint)));
    }

    public void Sprite(Sprite sprite, RectF dest, EColor tint, float rotationDegrees = 0)
    {
        _screen.Sprite(sprite, dest, tint, rotationDegrees);
        int t = TextureOf(sprite);
        var (w, h) = TextureSizes[t];
        var size = new Vector2(dest.Width, dest.Height);
        Calls.Add(new Call(Kind.Texture, t, new Rectangle(0, 0, w, h), new Rectangle(dest.Center, size), size * 0.5f, rotationDegrees, Rl(tint)));
    }

    public void SpriteSliced(Sprite sprite, RectF dest, float borderPixels, EColor tint, float borderScale = 1f)
    {
        _screen.SpriteSliced(sprite, dest, borderPixels, tint, borderScale);
        int t = TextureOf(sprite);
        var (tw, th) = TextureSizes[t];
        // Nine pieces, corners at the canvas's scale, as the window cuts them.
        float b = Math.Clamp(borderPixels, 0f, MathF.Min(tw, th) / 2f);
        // The border is b pixels in the picture and d on screen, where d never exceeds half the
        // shorter side, so corners cannot overlap. A 64x64 picture with border 16 and scale 1,
        // drawn 200x40, has d = 16 and nine pieces; drawn 200x20, d drops to 10, the middle row
        // has no height and is skipped, leaving six.
        float d = MathF.Min(b * MathF.Max(borderScale, 0f), MathF.Min(dest.Width, dest.Height) / 2f);
        float[] sx = [0f, b, tw - b, tw], sy = [0f, b, th - b, th];
        float[] dx = [dest.X, dest.X + d, dest.Right - d, dest.Right], dy = [dest.Y, dest.Y + d, dest.Bottom - d, dest.Bottom];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                if (w <= 0f || h <= 0f) continue;
                Calls.Add(new Call(Kind.Texture, t, new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]),
                    new Rectangle(dx[col], dy[row], w, h), default, 0, Rl(tint)));
            }
    }

    public void SpriteFilled(Sprite sprite, RectF dest, EColor tint, float fill, FillMethod method)
    {
        _screen.SpriteFilled(sprite, dest, tint, fill, method);
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0f) return;
        int t = TextureOf(sprite);
        var (w, h) = TextureSizes[t];
        var c = Rl(tint);
        // Source and target are cropped by the same share, so the picture is uncovered, not
        // squeezed. Horizontal keeps the left part and vertical the bottom: at 0.25 a picture 100
        // high is read from row 75 down. Any other method is drawn as a radial sweep.
        if (method == FillMethod.Horizontal)
            Calls.Add(new Call(Kind.Texture, t, new Rectangle(0, 0, w * fill, h), new Rectangle(dest.X, dest.Y, dest.Width * fill, dest.Height), default, 0, c));
        else if (method == FillMethod.Vertical)
            Calls.Add(new Call(Kind.Texture, t, new Rectangle(0, h * (1f - fill), w, h * fill), new Rectangle(dest.X, dest.Y + dest.Height * (1f - fill), dest.Width, dest.Height * fill), default, 0, c));
        else Radial(t, dest, c, fill);
    }

    public void RibbonSegment(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, EColor colorA, EColor colorB, Sprite? texture, float uA, float uB)
    {
        _world.RibbonSegment(a0, a1, b0, b1, colorA, colorB, texture, uA, uB);
        // Taken before the vertices are added, so it points at the first of this segment's four.
        int first = Vertices.Count;
        RlColor ca = Rl(colorA), cb = Rl(colorB);
        // Wound the way Raylib keeps, as the window winds them.
        if ((a1 - a0).X * (b1 - a0).Y - (a1 - a0).Y * (b1 - a0).X < 0f)
            Vertices.AddRange([new(a0, new(uA, 0), ca), new(a1, new(uA, 1), ca), new(b1, new(uB, 1), cb), new(b0, new(uB, 0), cb)]);
        else
            Vertices.AddRange([new(a0, new(uA, 0), ca), new(b0, new(uB, 0), cb), new(b1, new(uB, 1), cb), new(a1, new(uA, 1), ca)]);
        // Index -1 means a plain coloured quad; a sprite whose file is missing gets a real index
        // instead.
        Calls.Add(new Call(Kind.Quads, texture != null ? TextureOf(texture) : -1, default, default, default, 0, default, First: first, Count: 4));
    }

    public void PushClip(RectF rect)
    {
        _screen.PushClip(rect);
        // The target gets the rectangle as given, the recording its overlap with the enclosing
        // clip: 80, 50, 40, 20 inside 0, 0, 100, 100 becomes 80, 50, 20, 20. Clips that don't meet
        // give a size of zero, never a negative one.
        if (_clips.Count > 0)
        {
            var o = _clips[^1];
            float x = MathF.Max(rect.X, o.X), y = MathF.Max(rect.Y, o.Y);
            rect = new RectF(x, y, MathF.Max(0f, MathF.Min(rect.Right, o.Right) - x), MathF.Max(0f, MathF.Min(rect.Bottom, o.Bottom) - y));
        }
        _clips.Add(rect);
        Calls.Add(Scissor(rect));
    }

    public void PopClip()
    {
        _screen.PopClip();
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        // A new scissor replaces the old one, so leaving an inner clip means setting the outer one
        // again.
        Calls.Add(_clips.Count == 0 ? new Call(Kind.EndScissor, -1, default, default, default, 0, default) : Scissor(_clips[^1]));
    }

    private static Call Scissor(RectF r) => new(Kind.Scissor, -1, default,
        new Rectangle(MathF.Floor(r.X), MathF.Floor(r.Y), MathF.Ceiling(r.Width), MathF.Ceiling(r.Height)), default, 0, default);

    /// <summary>
    /// Draws the sweep as a fan of quads around the centre, 48 for a full turn and 12 for a
    /// quarter. Each quad repeats its last corner, which makes it a triangle. Picture coordinates
    /// follow each point's place in dest, so the picture stays still while the sweep uncovers it.
    /// </summary>
    private void Radial(int texture, RectF dest, RlColor c, float fill)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(48 * fill));
        int first = Vertices.Count;
        Vector2 center = dest.Center, prev = Rim(dest, 0f);
        Vertex At(Vector2 p) => new(p, new((p.X - dest.X) / dest.Width, (p.Y - dest.Y) / dest.Height), c);
        for (int i = 1; i <= steps; i++)
        {
            var next = Rim(dest, fill * i / steps);
            Vertices.AddRange([At(center), At(next), At(prev), At(prev)]);
            prev = next;
        }
        Calls.Add(new Call(Kind.Quads, texture, default, default, default, 0, default, First: first, Count: Vertices.Count - first));
    }

    /// <summary>
    /// Finds where a ray from the centre meets the rectangle's edge, turning clockwise from the
    /// top. In a 100x60 rectangle, turn 0 gives a length of 30, the top middle, and 0.25 gives 50,
    /// the right middle. A direction part close to zero counts as never reaching its edge, which
    /// avoids dividing by it.
    /// </summary>
    private static Vector2 Rim(RectF r, float turn)
    {
        float dx = MathF.Sin(turn * MathF.Tau), dy = -MathF.Cos(turn * MathF.Tau);
        float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? r.Width / 2f / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? r.Height / 2f / MathF.Abs(dy) : float.MaxValue);
        return r.Center + new Vector2(dx, dy) * t;
    }

    private int TextureOf(Sprite sprite)
    {
        // Sprites without a usable file share the empty name, and so one entry.
        var file = sprite.IsMissing || sprite.FilePath == null ? "" : sprite.FilePath;
        if (_textureIndex.TryGetValue(file, out int i)) return i;
        // Loaded as an image only to learn its size, once per file; if that fails, 64x64 stands
        // in.
        var image = file.Length > 0 ? Raylib.LoadImage(file) : default;
        TextureSizes.Add(image.Width > 0 ? (image.Width, image.Height) : (64, 64));
        if (image.Width > 0) Raylib.UnloadImage(image);
        TextureFiles.Add(file);
        return _textureIndex[file] = TextureFiles.Count - 1;
    }

    /// <summary>
    /// Raylib takes rounding as a share of the shorter side: radius 10 on 100x40 gives 0.5, and
    /// radius 30 is held at 1. A rectangle without area gives 0 instead of a division by zero.
    /// </summary>
    private static float Roundness(RectF r, float radius)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        return shorter <= 0f ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    /// <summary>
    /// Radius 3 gives the minimum of 4, radius 20 gives 10, and from 32 on it stays at 16.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 4, 16);

    private static RlColor Rl(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    /// <summary>
    /// Clamped before the cast so that out-of-range colours cannot wrap; adding 0.5 rounds to
    /// nearest, so 0.5 becomes 128 and 1 becomes 255.
    /// </summary>
    private static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private static Rectangle Rl(RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
