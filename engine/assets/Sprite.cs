namespace Tumbleroll.Engine;

/// <summary>
/// A picture loaded by path. Headless runs only read its size; the window host turns it into a
/// texture on first draw. A missing picture is a placeholder that the window draws as a checker.
/// </summary>
public sealed class Sprite
{
    /// <summary>World units per pixel, unless a renderer gives its own size.</summary>
    public const float DefaultPixelsPerUnit = 100f;

    internal Sprite(string path, string? filePath, int width, int height)
    {
        Path = path;
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    public string Path { get; }

    /// <summary>The PNG on disk, or null for a placeholder.</summary>
    public string? FilePath { get; }

    public int Width { get; }
    public int Height { get; }
    public bool IsMissing => FilePath == null;
    public float PixelsPerUnit { get; init; } = DefaultPixelsPerUnit;

    /// <summary>Size in world units at the sprite's own pixel density.</summary>
    public System.Numerics.Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>Colours swapped as the sprite is drawn (a palette or theme); null draws the picture as it is.</summary>
    public SpriteRecolour? Recolour { get; set; }

    /// <summary>Slot for the window host's texture.</summary>
    public object? RendererHandle { get; set; }

    public static Sprite Placeholder(string path) => new(path, null, 64, 64);

    public override string ToString() => $"Sprite({Path})";
}
