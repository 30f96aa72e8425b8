using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumbleroll.Engine;

/// <summary>
/// The regular and bold text fonts: the game's own ("Data/Fonts/Regular.ttf" and "Bold.ttf")
/// when it ships them, else the system's DejaVu Sans (found through fontconfig, else the usual
/// font folders), else Raylib's built-in font. Every file is checked by <see cref="FontFileCheck"/>
/// first, as the native loader crashes on a damaged one; a refused file is a warning and the
/// next candidate is tried.
/// </summary>
internal sealed class WindowFonts : IDisposable
{
    /// <summary>Glyph height in the font atlas; larger text is scaled up from it.</summary>
    private const int AtlasSize = 64;

    private static readonly string[] Folders =
    [
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF", "/usr/local/share/fonts",
        "/Library/Fonts", "/System/Library/Fonts/Supplemental",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "fonts"),
    ];

    private const int Padding = 4;

    private readonly Font _regular, _bold;
    private readonly bool _regularOwned, _boldOwned;

    /// <summary>
    /// Starts finding, checking and rasterising both fonts on worker threads: that needs no
    /// graphics context, so it runs while the window opens, which takes as long.
    /// </summary>
    /// <param name="dataRoot">The game's data folder, which may hold its own fonts in Fonts/.</param>
    public static Task<Rasterised>[] Begin(string? dataRoot = null)
    {
        int[] codepoints = Codepoints();
        return
        [
            Task.Run(() => Rasterise(Candidates(dataRoot, "Regular.ttf", "DejaVu Sans", "DejaVuSans.ttf"), codepoints, "regular")),
            Task.Run(() => Rasterise(Candidates(dataRoot, "Bold.ttf", "DejaVu Sans:bold", "DejaVuSans-Bold.ttf"), codepoints, "bold")),
        ];
    }

    /// <summary>Makes the fonts begun by <see cref="Begin"/> into textures; needs the window.</summary>
    public WindowFonts(Task<Rasterised>[] begun)
    {
        (_regular, _regularOwned) = Finish(begun[0].Result, "regular");
        (_bold, _boldOwned) = Finish(begun[1].Result, "bold");
        if (!_boldOwned && _regularOwned) (_bold, _boldOwned) = (_regular, false);
    }

    /// <summary>Frees fonts begun for a window that did not open.</summary>
    public static unsafe void Discard(Task<Rasterised>[] begun)
    {
        foreach (var r in begun.Select(t => t.Result).Where(r => r.Glyphs != 0))
        {
            UnloadFontData((GlyphInfo*)r.Glyphs, r.Count);
            MemFree((void*)r.Recs);
            UnloadImage(r.Atlas);
        }
    }

    /// <summary>
    /// The glyphs and atlas picture of the first candidate that reads (no glyphs when none does),
    /// made off the main thread, with the warnings about the candidates passed over, which the
    /// main thread logs.
    /// </summary>
    internal readonly record struct Rasterised(string? File, nint Glyphs, int Count, nint Recs, Raylib_cs.Image Atlas, List<string> Warnings);

    public bool HasTrueType => _regularOwned;

    public Font Get(bool bold) => bold ? _bold : _regular;

    /// <summary>Space between letters: the built-in font needs some, the TrueType fonts carry their own.</summary>
    public float Spacing(bool bold, float size) => (bold ? _boldOwned || _regularOwned : _regularOwned) ? 0f : size / 10f;

    internal static int[] Codepoints() => FontCharacters.Codepoints();

    private static IEnumerable<string> Candidates(string? dataRoot, string ownName, string pattern, string systemName)
    {
        if (dataRoot != null)
        {
            var own = Path.Combine(dataRoot, "Fonts", ownName);
            if (File.Exists(own)) yield return own;
        }
        if (Find(pattern, systemName) is { } system) yield return system;
    }

    // What LoadFontEx does, less its upload to the graphics card.
    private static unsafe Rasterised Rasterise(IEnumerable<string> files, int[] codepoints, string what)
    {
        var warnings = new List<string>();
        foreach (var file in files)
        {
            // Read once: the bytes checked are the bytes the loader gets.
            var data = FontFileCheck.Read(file, out var problem);
            problem ??= FontFileCheck.Problem(data);
            if (problem != null)
            {
                warnings.Add($"The {what} font {file} is refused: {problem}. Trying the next font.");
                continue;
            }
            GlyphInfo* glyphs = null;
            fixed (byte* d = data)
            fixed (int* c = codepoints)
                glyphs = LoadFontData(d, data!.Length, AtlasSize, c, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                warnings.Add($"The {what} font {file} could not be read. Trying the next font.");
                continue;
            }
            Rectangle* recs = null;
            var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, Padding, 0);
            if (CoverageAtlas.IsAvailable) atlas = CoverageAtlas.FromGrayAlpha(atlas);
            // Mipmaps keep small labels crisp when they are drawn far below the atlas size. Made
            // here they cost the window nothing; a software renderer took 50 ms a font to make them.
            ImageMipmaps(ref atlas);
            return new Rasterised(file, (nint)glyphs, codepoints.Length, (nint)recs, atlas, warnings);
        }
        return new Rasterised(null, 0, 0, 0, default, warnings);
    }

    private static unsafe (Font, bool) Finish(Rasterised r, string what)
    {
        foreach (var warning in r.Warnings) Debug.LogWarning(warning);
        if (r.Glyphs != 0)
        {
            var font = new Font
            {
                BaseSize = AtlasSize, GlyphCount = r.Count, GlyphPadding = Padding,
                Glyphs = (GlyphInfo*)r.Glyphs, Recs = (Rectangle*)r.Recs, Texture = LoadTextureFromImage(r.Atlas),
            };
            UnloadImage(r.Atlas);
            if (IsFontValid(font) && font.Texture.Id != 0)
            {
                CoverageAtlas.ReadAsAlpha(font.Texture);
                SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return (font, true);
            }
            UnloadFont(font);
            Debug.LogWarning($"The {what} font {r.File} could not be made a texture.");
        }
        Debug.LogWarning($"No usable {what} font: using the built-in font.");
        return (GetFontDefault(), false);
    }

    private static string? Find(string pattern, string fileName)
    {
        var viaFontconfig = FontconfigMatch(pattern);
        if (viaFontconfig != null && Path.GetFileName(viaFontconfig).Equals(fileName, StringComparison.OrdinalIgnoreCase)) return viaFontconfig;
        foreach (var dir in Folders)
        {
            if (string.IsNullOrEmpty(dir)) continue;
            var f = Path.Combine(dir, fileName);
            if (File.Exists(f)) return f;
        }
        // Another family is better than the built-in font when fontconfig offers one.
        return viaFontconfig;
    }

    private static string? FontconfigMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) return null;
            return output.Length > 0 && File.Exists(output) && output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_regularOwned) UnloadFont(_regular);
        if (_boldOwned) UnloadFont(_bold);
    }
}
