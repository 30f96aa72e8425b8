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
        if (sprite.RendererHandle is Handle h && h.Context == _context) return h.Texture;
        var tex = sprite.IsMissing ? Checker() : Load(sprite);
        sprite.RendererHandle = new Handle(_context, tex);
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
        _checker = default;
    }

    private sealed record Handle(int Context, Texture2D Texture);
}
