/*
 * Represents shapes as distance functions paired with bounding boxes. Factories build the basic
 * forms, and each operation returns a new Shape whose function calls those of its operands, so
 * nothing is evaluated until D is called and deep combinations cost more per sample. The box is
 * worked out at construction, separately from D, so an operation that can enlarge or move the
 * shape must adjust both. Sticker also reads Y0 and Y1 to place its gradient and size its
 * highlights.
 */
using System.Numerics;

namespace Tumbleroll.AssetGen.Drawing;

/// <summary>
/// A shape as a signed distance in pixels (negative inside) with a bounding box; shapes combine
/// by min/max, which keeps edges anti-aliased and corners easy to round.
/// </summary>
public sealed class Shape
{
    public Shape(Func<float, float, float> distance, float x0, float y0, float x1, float y1)
    {
        D = distance;
        X0 = x0;
        Y0 = y0;
        X1 = x1;
        Y1 = y1;
    }

    public Func<float, float, float> D { get; }
    public float X0 { get; }
    public float Y0 { get; }
    public float X1 { get; }
    public float Y1 { get; }

    public static Shape Circle(float cx, float cy, float r) =>
        new((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, cx - r, cy - r, cx + r, cy + r);

    public static Shape Ellipse(float cx, float cy, float rx, float ry)
    {
        float k = MathF.Min(rx, ry);
        return new((x, y) =>
        {
            float u = (x - cx) / rx, v = (y - cy) / ry;
            float l = MathF.Sqrt(u * u + v * v);
            // An approximation: exact along the shorter axis, smaller than the true distance along
            // the longer. With radii 20 and 10, a point 2 pixels beyond the long end gives 1.
            return (l - 1f) * k;
        }, cx - rx, cy - ry, cx + rx, cy + ry);
    }

    public static Shape RoundRect(float cx, float cy, float hw, float hh, float r)
    {
        // A radius above the shorter half-side would push the corner centres past the middle, so
        // it is capped there, which yields a capsule or circle.
        r = MathF.Min(r, MathF.Min(hw, hh));
        return new((x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            // The first term measures from the corner centre and the second covers the interior.
            // With half-sides 10 and r 4, the square corner has qx = qy = 4 and gives 5.66 - 4 =
            // 1.66, so it is cut off.
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }, cx - hw, cy - hh, cx + hw, cy + hh);
    }

    public static Shape Box(float x0, float y0, float x1, float y1, float r = 0) =>
        RoundRect((x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2, (y1 - y0) / 2, r);

    /// <summary>A thick line with round caps.</summary>
    public static Shape Segment(float ax, float ay, float bx, float by, float r) =>
        new((x, y) =>
        {
            float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
            float l2 = dx * dx + dy * dy;
            // t is the nearest position along the line, clamped so the ends become round caps; a
            // zero-length line becomes a dot of radius r.
            float t = l2 > 0 ? Math.Clamp((px * dx + py * dy) / l2, 0, 1) : 0;
            float ex = px - dx * t, ey = py - dy * t;
            return MathF.Sqrt(ex * ex + ey * ey) - r;
        }, MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r);

    public static Shape Polyline(IReadOnlyList<Vector2> pts, float r)
    {
        // Needs at least two points. Each further one wraps another union around the last, so D
        // nests deeper as the line grows.
        var s = Segment(pts[0].X, pts[0].Y, pts[1].X, pts[1].Y, r);
        for (int i = 2; i < pts.Count; i++) s = s.Union(Segment(pts[i - 1].X, pts[i - 1].Y, pts[i].X, pts[i].Y, r));
        return s;
    }

    public static Shape Ring(float cx, float cy, float r, float halfThickness)
    {
        var c = Circle(cx, cy, r);
        // Taking the absolute value makes the circle's edge the middle of the band: r 20 and half
        // thickness 3 cover radii 17 to 23.
        return new((x, y) => MathF.Abs(c.D(x, y)) - halfThickness, cx - r - halfThickness, cy - r - halfThickness, cx + r + halfThickness, cy + r + halfThickness);
    }

    /// <summary>Any simple polygon (exact distance, winding test for the sign).</summary>
    public static Shape Polygon(IReadOnlyList<Vector2> v)
    {
        // The copy keeps the shape unchanged if the caller later edits its list.
        var pts = v.ToArray();
        float x0 = pts.Min(p => p.X), y0 = pts.Min(p => p.Y), x1 = pts.Max(p => p.X), y1 = pts.Max(p => p.Y);
        return new((x, y) =>
        {
            var p = new Vector2(x, y);
            float d = Vector2.DistanceSquared(p, pts[0]);
            float s = 1;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                var e = pts[j] - pts[i];
                var w = p - pts[i];
                // Vector from the nearest point on this edge to p. Neighbouring points must
                // differ, since a zero-length edge would divide 0 by 0.
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
                d = MathF.Min(d, b.LengthSquared());
                bool c1 = p.Y >= pts[i].Y, c2 = p.Y < pts[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                // Each edge crossed by a horizontal ray from p flips the sign, so an odd count
                // means inside. Pairing >= with < counts a vertex shared by two edges once.
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }, x0, y0, x1, y1);
    }

    /// <summary>A star with n points; corners rounded by <paramref name="round"/> pixels.</summary>
    public static Shape Star(float cx, float cy, int n, float outer, float inner, float rotation = -MathF.PI / 2, float round = 0)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < n * 2; i++)
        {
            float a = rotation + i * MathF.PI / n;
            // Points are pulled in by round because Inflate pushes them back out: outer 50 with
            // round 4 places tips at 46, and the rounded tips reach 50.
            float r = (i % 2 == 0 ? outer : inner) - round;
            pts.Add(new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
        }
        return Polygon(pts).Inflate(round);
    }

    public static Shape RegularPolygon(float cx, float cy, int n, float r, float rotation = -MathF.PI / 2, float round = 0)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < n; i++)
        {
            float a = rotation + i * 2 * MathF.PI / n;
            pts.Add(new Vector2(cx + MathF.Cos(a) * (r - round), cy + MathF.Sin(a) * (r - round)));
        }
        return Polygon(pts).Inflate(round);
    }

    public Shape Union(Shape o) =>
        new((x, y) => MathF.Min(D(x, y), o.D(x, y)), MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));

    /// <summary>Union that blends the seam over k pixels (soft, blobby joins).</summary>
    public Shape SmoothUnion(Shape o, float k) =>
        new((x, y) =>
        {
            float a = D(x, y), b = o.D(x, y);
            // Once the distances differ by k or more, h is 0 or 1 and this equals a plain union.
            // Where they are equal, h is 0.5 and the result drops by k / 4, filling the seam. k
            // must be above zero.
            float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0, 1);
            return b + (a - b) * h - k * h * (1 - h);
        }, MathF.Min(X0, o.X0) - k, MathF.Min(Y0, o.Y0) - k, MathF.Max(X1, o.X1) + k, MathF.Max(Y1, o.Y1) + k);

    /// <summary>
    /// Negating o's distance swaps its inside and outside. Cutting cannot enlarge the shape, so the
    /// box stays as it was.
    /// </summary>
    public Shape Minus(Shape o) => new((x, y) => MathF.Max(D(x, y), -o.D(x, y)), X0, Y0, X1, Y1);

    /// <summary>
    /// When the boxes do not overlap, the resulting minimum exceeds the maximum on at least one
    /// axis.
    /// </summary>
    public Shape Intersect(Shape o) =>
        new((x, y) => MathF.Max(D(x, y), o.D(x, y)), MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));

    /// <summary>Grows (positive) or shrinks the shape; growing a polygon rounds its corners.</summary>
    public Shape Inflate(float d) => new((x, y) => D(x, y) - d, X0 - d, Y0 - d, X1 + d, Y1 + d);

    public Shape Move(float dx, float dy) => new((x, y) => D(x - dx, y - dy), X0 + dx, Y0 + dy, X1 + dx, Y1 + dy);

    /// <summary>Turned by <paramref name="angle"/> radians about (cx, cy).</summary>
    public Shape Rotate(float cx, float cy, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        // Distance from the pivot to the farthest box corner, so the square box around the pivot
        // holds the shape at any angle, though often loosely.
        float r = MathF.Sqrt(MathF.Max(Sq(X0 - cx), Sq(X1 - cx)) + MathF.Max(Sq(Y0 - cy), Sq(Y1 - cy)));
        return new((x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            // Samples the original at the point turned back by the angle. For a quarter turn,
            // offset (0, 10) reads from (10, 0).
            return D(cx + dx * c + dy * s, cy - dx * s + dy * c);
        }, cx - r, cy - r, cx + r, cy + r);
    }

    /// <summary>Scaled about (cx, cy).</summary>
    public Shape Scale(float cx, float cy, float k) =>
        new((x, y) => D(cx + (x - cx) / k, cy + (y - cy) / k) * k, cx + (X0 - cx) * k, cy + (Y0 - cy) * k, cx + (X1 - cx) * k, cy + (Y1 - cy) * k);

    /// <summary>The outline band of the shape, <paramref name="halfWidth"/> either side of its edge.</summary>
    public Shape Outline(float halfWidth) =>
        new((x, y) => MathF.Abs(D(x, y)) - halfWidth, X0 - halfWidth, Y0 - halfWidth, X1 + halfWidth, Y1 + halfWidth);

    private static float Sq(float v) => v * v;
}
