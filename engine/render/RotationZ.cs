using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>The one angle 2D drawing needs from a rotation.</summary>
public static class RotationZ
{
    /// <summary>Turn about the view axis in degrees (counter-clockwise, -180..180).</summary>
    public static float AngleZ(this Quaternion q) =>
        MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * (180f / MathF.PI);
}
