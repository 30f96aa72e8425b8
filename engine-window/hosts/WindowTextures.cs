using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumbleroll.Engine;

/// <summary>
/// Sprites' textures, loaded on first draw and kept on the sprite itself. A missing or unreadable
/// picture draws as a magenta checker, so it shows at once without stopping the game.
/// </summary>
internal sealed class WindowTextures : IDisposable
{
    // A texture belongs to one window's graphics context; a sprite drawn by a later window loads anew.
    private static int _contexts;

    private readonly int _context = Interlocked.Increment(ref _contexts);
    private readonly List<Texture2D> _loaded = new();
    private readonly Dictionary<string, Task<Raylib_cs.Image>> _decoding = new();
    private Texture2D _checker;

    /// <summary>
    /// Starts decoding a sprite's picture on a worker, so that its first draw only uploads it (a
    /// full-screen backdrop takes about 16 ms to decode). Decoding is not drawing: any thread may.
    /// </summary>
    public void Prefetch(Sprite sprite)
    {
        if (sprite.FilePath is not { } file || _decoding.ContainsKey(file)) return;
        _decoding[file] = Task.Run(() => LoadImage(file));
    }

    /// <summary>Frees pictures decoded ahead that no draw has asked for.</summary>
    public void DropPrefetched()
    {
        foreach (var task in _decoding.Values) UnloadImage(task.Result);
        _decoding.Clear();
    }

    public Texture2D Get(Sprite sprite)
    {
        var recolour = sprite.IsMissing ? null : sprite.Recolour;
        if (sprite.RendererHandle is Handle h && h.Context == _context && h.Recolour == recolour) return h.Texture;
        var tex = sprite.IsMissing ? Checker() : recolour != null ? Recoloured(sprite, recolour) : Plain(sprite);
        sprite.RendererHandle = new Handle(_context, tex, recolour);
        return tex;
    }

    private readonly Dictionary<Sprite, Texture2D> _plain = new();

    private Texture2D Plain(Sprite sprite)
    {
        if (_plain.TryGetValue(sprite, out var known)) return known;
        return _plain[sprite] = Load(sprite);
    }

    // A palette switched back and forth does not decode the picture again each time.
    private readonly Dictionary<(Sprite, SpriteRecolour), Texture2D> _recoloured = new();

    private unsafe Texture2D Recoloured(Sprite sprite, SpriteRecolour recolour)
    {
        if (_recoloured.TryGetValue((sprite, recolour), out var known)) return known;
        if (_decoding.Remove(sprite.FilePath!, out var decoding)) UnloadImage(decoding.Result);
        var image = LoadImage(sprite.FilePath!);
        if (image.Data == null) return Load(sprite);
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var pixels = (byte*)image.Data;
        for (int i = 0, n = image.Width * image.Height * 4; i < n; i += 4)
        {
            if (pixels[i + 3] == 0) continue;
            var c = recolour.Apply(new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f));
            pixels[i] = (byte)MathF.Round(c.R * 255f);
            pixels[i + 1] = (byte)MathF.Round(c.G * 255f);
            pixels[i + 2] = (byte)MathF.Round(c.B * 255f);
        }
        var tex = LoadTextureFromImage(image);
        UnloadImage(image);
        if (!IsTextureValid(tex)) return Load(sprite);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        _loaded.Add(tex);
        _recoloured[(sprite, recolour)] = tex;
        return tex;
    }

    private Texture2D Load(Sprite sprite)
    {
        Texture2D tex;
        if (_decoding.Remove(sprite.FilePath!, out var decoding))
        {
            // An image that failed to decode makes an invalid texture, as LoadTexture would.
            var image = decoding.Result;
            tex = LoadTextureFromImage(image);
            UnloadImage(image);
        }
        else tex = LoadTexture(sprite.FilePath!);
        if (!IsTextureValid(tex))
        {
            Debug.LogWarning($"Sprite '{sprite.Path}' could not be loaded as a texture; drawing a placeholder.");
            return Checker();
        }
        // Bilinear without mipmaps: on software rendering mipmapped sprites tripled the frame time.
        SetTextureFilter(tex, TextureFilter.Bilinear);
        _loaded.Add(tex);
        return tex;
    }

    private Texture2D Checker()
    {
        if (_checker.Id != 0) return _checker;
        var image = GenImageChecked(64, 64, 16, 16, new Raylib_cs.Color(255, 0, 220, 255), new Raylib_cs.Color(40, 0, 40, 255));
        _checker = LoadTextureFromImage(image);
        UnloadImage(image);
        _loaded.Add(_checker);
        return _checker;
    }

    public void Dispose()
    {
        DropPrefetched();
        foreach (var t in _loaded) UnloadTexture(t);
        _loaded.Clear();
        _recoloured.Clear();
        _plain.Clear();
        _checker = default;
    }

    private sealed record Handle(int Context, Texture2D Texture, SpriteRecolour? Recolour);
}
