namespace Tumbleroll.AssetGen.Drawing;

/// <summary>A straight-alpha colour with components 0..1.</summary>
public readonly record struct Col(float R, float G, float B, float A = 1f)
{
    public static Col Hex(string hex)
    {
        var s = hex.TrimStart('#');
        float C(int i) => Convert.ToInt32(s.Substring(i, 2), 16) / 255f;
        return new Col(C(0), C(2), C(4), s.Length >= 8 ? C(6) : 1f);
    }

    public Col WithA(float a) => this with { A = a };

    public Col Lerp(Col o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A + (o.A - A) * t);

    /// <summary>Towards white, keeping alpha.</summary>
    public Col Light(float t) => new(R + (1 - R) * t, G + (1 - G) * t, B + (1 - B) * t, A);

    /// <summary>Towards a deep blue-violet rather than grey, so shadows stay colourful.</summary>
    public Col Dark(float t) => new(R + (0.16f - R) * t, G + (0.13f - G) * t, B + (0.30f - B) * t, A);

    public static readonly Col White = new(1, 1, 1);
    public static readonly Col Clear = new(0, 0, 0, 0);
}
