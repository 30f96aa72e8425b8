using System.Buffers.Binary;

namespace Tumbleroll.Engine;

/// <summary>
/// Loads shipped assets by path ("Data/Levels/World1/level7", no extension). A missing asset
/// is a logged warning and a null (a placeholder for sprites); nothing throws into game code.
/// </summary>
public sealed class AssetStore
{
    public const string Prefix = "Data/";
    private static readonly string[] TextExtensions = [".json", ".txt"];
    private static readonly string[] TemplateExtensions = [".json"];
    private static readonly string[] SpriteExtensions = [".png"];
    private static readonly string[] AudioExtensions = [".wav", ".ogg", ".qoa", ".mp3"];

    private readonly Dictionary<string, Template?> _templates = new();
    private readonly Dictionary<string, Sprite> _sprites = new();
    private readonly Dictionary<string, AudioClip?> _clips = new();
    private readonly HashSet<string> _warned = new();

    public AssetStore(string dataRoot) => DataRoot = Path.GetFullPath(dataRoot);

    /// <summary>The folder that "Data/" stands for.</summary>
    public string DataRoot { get; }

    /// <summary>The file an asset path names with one of the extensions, or null.</summary>
    public string? Resolve(string path, ReadOnlySpan<string> extensions)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var rel = path.StartsWith(Prefix, StringComparison.Ordinal) ? path[Prefix.Length..] : path;
        if (rel.Contains("..") || Path.IsPathRooted(rel)) return null;
        var baseFile = Path.Combine(DataRoot, rel);
        foreach (var ext in extensions)
        {
            var f = baseFile + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public bool Exists(string path) => Resolve(path, TextExtensions) != null || Resolve(path, SpriteExtensions) != null || Resolve(path, AudioExtensions) != null;

    public string? LoadText(string path) => LoadText(path, FileKind.DataText.MaxBytes, out _);

    /// <summary>
    /// A text asset of at most <paramref name="maxBytes"/> bytes, or null: missing (no reason),
    /// or refused without being read, with the reason in <paramref name="refused"/>.
    /// </summary>
    public string? LoadText(string path, long maxBytes, out string? refused)
    {
        refused = null;
        var file = Resolve(path, TextExtensions);
        if (file == null) return Missing<string>(path, "text asset");
        try
        {
            return ReadTextFile(file, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refused = e.Message;
            Debug.LogWarning($"Text asset '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The text of a regular file no longer than <paramref name="maxBytes"/>; a longer one, or a
    /// pipe or a device in its place, is refused before anything is read.
    /// </summary>
    /// <exception cref="IOException">Not a regular file, too long, or unreadable.</exception>
    public static string ReadTextFile(string file, long maxBytes)
    {
        using var reader = new StreamReader(new MemoryStream(RegularFile.ReadAllBytes(file, maxBytes)), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public Template? LoadTemplate(string path)
    {
        if (_templates.TryGetValue(path, out var cached)) return cached;
        var t = TryLoadTemplate(path, out var error);
        if (t == null)
        {
            if (error != null) Debug.LogError(error);
            else Missing<Template>(path, "template");
        }
        return t;
    }

    /// <summary>Loads a template, giving the reason instead of logging it (tools and tests).</summary>
    public Template? TryLoadTemplate(string path, out string? error)
    {
        error = null;
        if (_templates.TryGetValue(path, out var cached)) return cached;
        var file = Resolve(path, TemplateExtensions);
        if (file == null) return null;
        // Entered before parsing, so a template that refers to itself does not recurse forever.
        var template = new Template(path, file, this);
        _templates[path] = template;
        try
        {
            template.Parse(RegularFile.ReadAllText(file, path.StartsWith(SceneManager.ScenesFolder, StringComparison.Ordinal) ? FileKind.Scene : FileKind.Template));
            return template;
        }
        catch (DataFileException e)
        {
            _templates[path] = null;
            error = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _templates[path] = null;
            // The file's own guard names it already.
            error = e.Message.Contains(file, StringComparison.Ordinal) ? e.Message : $"{file}: {e.Message}";
            return null;
        }
    }

    /// <summary>A sprite with a picture on disk was met for the first time (a window may start decoding it).</summary>
    public event Action<Sprite>? SpriteLoaded;

    /// <summary>Every sprite loaded so far (a palette recolours those already in use as well as those to come).</summary>
    public IEnumerable<Sprite> LoadedSprites => _sprites.Values;

    public Sprite LoadSprite(string path)
    {
        if (_sprites.TryGetValue(path, out var s)) return s;
        var file = Resolve(path, SpriteExtensions);
        Sprite sprite;
        if (file != null && ReadPngSize(file) is var (w, h))
        {
            sprite = new Sprite(path, file, w, h);
            SpriteLoaded?.Invoke(sprite);
        }
        else
        {
            Missing<Sprite>(path, file == null ? "sprite" : "sprite (not a readable PNG)");
            sprite = Sprite.Placeholder(path);
        }
        _sprites[path] = sprite;
        return sprite;
    }

    /// <summary>A clip by path; a missing file or one that is not a playable clip is a warning and null (silence).</summary>
    public AudioClip? LoadAudio(string path)
    {
        if (_clips.TryGetValue(path, out var c)) return c;
        var file = Resolve(path, AudioExtensions);
        AudioClip? clip;
        if (file == null) clip = Missing<AudioClip>(path, "audio clip");
        else if (AudioFileInfo.TryReadLength(file, out var length)) clip = new AudioClip(path, file, length);
        else clip = Missing<AudioClip>(path, "audio clip (not a readable WAV, QOA or Ogg file)");
        _clips[path] = clip;
        return clip;
    }

    private T? Missing<T>(string path, string what) where T : class
    {
        if (_warned.Add(what + path)) Debug.LogWarning($"Missing {what} '{path}'.");
        return null;
    }

    private static (int, int)? ReadPngSize(string file)
    {
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var fs = RegularFile.OpenRead(file, FileKind.Image);
            if (fs.Read(head) < 24) return null;
            if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G') return null;
            int w = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
            int h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            return w > 0 && h > 0 ? (w, h) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
