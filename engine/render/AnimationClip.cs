using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// A named, keyframed animation of an object's local scale, position offset, turn and colour.
/// Values between keys are interpolated linearly; before the first key a track holds its first
/// value, after the last its last. A track with no keys leaves its property alone.
/// </summary>
public sealed class AnimationClip
{
    public string name = "";
    public bool loop;

    /// <summary>Runs on real time, so it plays on through a paused or slowed game.</summary>
    public bool unscaledTime;

    /// <summary>Multiplies the object's own local scale (x, y).</summary>
    public List<VectorKey> scale = new();

    /// <summary>Added to the object's own local position (x, y).</summary>
    public List<VectorKey> position = new();

    /// <summary>Degrees added to the object's own turn about the view axis.</summary>
    public List<FloatKey> rotation = new();

    /// <summary>Multiplies the tint's alpha.</summary>
    public List<FloatKey> alpha = new();

    /// <summary>Replaces the tint's colour channels (the alpha track still applies).</summary>
    public List<ColorKey> tint = new();

    /// <summary>Time of the last key of any track.</summary>
    public float Length
    {
        get
        {
            float l = 0f;
            foreach (var k in scale) l = MathF.Max(l, k.time);
            foreach (var k in position) l = MathF.Max(l, k.time);
            foreach (var k in rotation) l = MathF.Max(l, k.time);
            foreach (var k in alpha) l = MathF.Max(l, k.time);
            foreach (var k in tint) l = MathF.Max(l, k.time);
            return l;
        }
    }

    public static float Sample(List<FloatKey> keys, float t)
    {
        int i = Segment(keys, t, out float f);
        return i + 1 < keys.Count ? keys[i].value + (keys[i + 1].value - keys[i].value) * f : keys[i].value;
    }

    public static Vector2 Sample(List<VectorKey> keys, float t)
    {
        int i = Segment(keys, t, out float f);
        return i + 1 < keys.Count ? Vector2.Lerp(keys[i].value, keys[i + 1].value, f) : keys[i].value;
    }

    public static Color Sample(List<ColorKey> keys, float t)
    {
        int i = Segment(keys, t, out float f);
        return i + 1 < keys.Count ? Color.Lerp(keys[i].value, keys[i + 1].value, f) : keys[i].value;
    }

    // The key at or before t and how far t lies towards the next one. Keys are few (a handful
    // per track), so a straight scan beats anything cleverer.
    private static int Segment<T>(List<T> keys, float t, out float fraction) where T : IKeyframe
    {
        fraction = 0f;
        int count = keys.Count;
        if (count == 0) throw new InvalidOperationException("A track with no keys has no value.");
        if (t <= keys[0].Time) return 0;
        for (int i = 0; i + 1 < count; i++)
        {
            float a = keys[i].Time, b = keys[i + 1].Time;
            if (t < b)
            {
                fraction = b > a ? (t - a) / (b - a) : 1f;
                return i;
            }
        }
        return count - 1;
    }
}

public interface IKeyframe
{
    float Time { get; }
}

public sealed class FloatKey : IKeyframe
{
    float IKeyframe.Time => time;
    public float time;
    public float value;
}

public sealed class VectorKey : IKeyframe
{
    float IKeyframe.Time => time;
    public float time;
    public Vector2 value;
}

public sealed class ColorKey : IKeyframe
{
    float IKeyframe.Time => time;
    public float time;
    public Color value = Color.White;
}
