using System.Globalization;
using System.Text.Json;

namespace Tumbleroll.Engine;

/// <summary>
/// The current language's text for a key, from "Data/Localization/" + language. A missing key
/// is logged once and shows as the key itself; a missing language falls back to the game's first.
/// </summary>
public sealed class Localization
{
    public const string Folder = "Data/Localization/";

    private readonly AssetStore _assets;
    private readonly HashSet<string> _reported = new();
    private Dictionary<string, string> _texts = new();
    private Dictionary<string, string> _fallback = new();

    /// <param name="supported">The game's languages, its fallback first.</param>
    public Localization(AssetStore assets, string language, IReadOnlyList<string> supported)
    {
        _assets = assets;
        Supported = supported.Count > 0 ? supported : [Neutral];
        DefaultLanguage = Supported[0];
        Language = DefaultLanguage;
        _fallback = Read(DefaultLanguage);
        SetLanguage(language);
    }

    // Only when a game ships no text at all: every key then shows as itself.
    private const string Neutral = "en";

    public IReadOnlyList<string> Supported { get; }

    /// <summary>The language used for a key the current one lacks.</summary>
    public string DefaultLanguage { get; }

    public string Language { get; private set; }

    public event Action? LanguageChanged;

    // Labels hear a change of language through this list rather than the event, and join it as
    // their scene loads, shown or not: a label first shown in the middle of a ride then costs
    // nothing. Removed ones leave it with the frame's removals.
    private readonly List<Label> _labels = new();

    internal void Listen(Label label) => _labels.Add(label);

    internal void ForgetRemoved() => _labels.RemoveAll(static l => l.IsDestroyed);

    public void SetLanguage(string language)
    {
        if (!Supported.Contains(language)) language = DefaultLanguage;
        Language = language;
        _texts = language == DefaultLanguage ? _fallback : Read(language);
        for (int i = 0; i < _labels.Count; i++) _labels[i].Relocalize();
        LanguageChanged?.Invoke();
    }

    public bool Has(string key) => _texts.ContainsKey(key) || _fallback.ContainsKey(key);

    public string Get(string key)
    {
        if (_texts.TryGetValue(key, out var text)) return text;
        if (_fallback.TryGetValue(key, out text)) return text;
        if (_reported.Add(key)) Debug.LogWarning($"Localization: no text for key '{key}' in '{Language}'.");
        return key;
    }

    /// <summary>
    /// The key's text with its {0}, {1}... filled in, numbers written alike in every language. A
    /// text whose placeholders are broken is logged once, with its file and key, and the game's
    /// first language's text stands in, so a broken translation never hides what it should say.
    /// </summary>
    public string Format(string key, params object?[] args)
    {
        if (_texts.TryGetValue(key, out var text) && Filled(text, args, Language, key) is { } filled) return filled;
        if (_fallback.TryGetValue(key, out var fallback) && (text == null || Language != DefaultLanguage) && Filled(fallback, args, DefaultLanguage, key) is { } standIn)
            return standIn;
        return text ?? fallback ?? Get(key);
    }

    private string? Filled(string text, object?[] args, string language, string key)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            if (_reported.Add(language + "\n" + key))
                Debug.LogWarning($"Localization: {Folder}{language}: the text for key '{key}' has a broken placeholder (\"{text}\" with {args.Length} value(s)); the {DefaultLanguage} text is shown instead.");
            return null;
        }
    }

    /// <summary>The languages with a text file in a data folder: English first when there, as the fallback, then in name order.</summary>
    public static IReadOnlyList<string> Shipped(string dataRoot)
    {
        var dir = Path.Combine(dataRoot, Folder["Data/".Length..]);
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir, "*.json").Select(f => Path.GetFileNameWithoutExtension(f))
            .OrderBy(l => l != Neutral).ThenBy(l => l, StringComparer.Ordinal).ToArray();
    }

    /// <summary>The system's language when the game has it, else the game's first.</summary>
    public static string LanguageFromCulture(IReadOnlyList<string> supported) =>
        LanguageFor(CultureInfo.CurrentUICulture.Name, Environment.GetEnvironmentVariable("LANGUAGE"), Environment.GetEnvironmentVariable("LANG"), supported);

    /// <summary>
    /// The game's language for a system's: its culture ("pt-BR"), else, when the culture is the
    /// invariant one, the LANGUAGE list ("pt_BR:pt:en") then LANG ("de_AT.UTF-8"). A code the
    /// game has as it stands wins; else the game's language of the same tongue ("pt-PT" plays
    /// in "pt-BR", "de-AT" in "de"); else the game's first.
    /// </summary>
    public static string LanguageFor(string cultureName, string? languageList, string? lang, IReadOnlyList<string> supported)
    {
        var wanted = new List<string>();
        if (cultureName.Length > 0) wanted.Add(cultureName);
        else
        {
            if (!string.IsNullOrEmpty(languageList)) wanted.AddRange(languageList.Split(':', StringSplitOptions.RemoveEmptyEntries));
            if (!string.IsNullOrEmpty(lang)) wanted.Add(lang);
        }
        foreach (var raw in wanted)
        {
            // "pt_BR.UTF-8@euro" is "pt-BR"; "C" and "POSIX" name no language.
            var tag = raw.Split('.', '@')[0].Replace('_', '-');
            if (tag is "C" or "POSIX" || tag.Length < 2) continue;
            var exact = supported.FirstOrDefault(s => string.Equals(s, tag, StringComparison.OrdinalIgnoreCase));
            if (exact != null) return exact;
            var tongue = Tongue(tag);
            var same = supported.FirstOrDefault(s => Tongue(s) == tongue && s.Length == tongue.Length)
                ?? supported.FirstOrDefault(s => Tongue(s) == tongue);
            if (same != null) return same;
        }
        return supported.Count > 0 ? supported[0] : Neutral;
    }

    private static string Tongue(string tag) => tag.Split('-')[0].ToLowerInvariant();

    private Dictionary<string, string> Read(string language)
    {
        var text = _assets.LoadText(Folder + language);
        if (text == null) return new();
        try
        {
            // Read by hand: the serializer's first use costs the start of the game some 25 ms.
            // A file this cannot read goes to the serializer for its error, which names the line.
            return ReadFlat(text) ?? JsonSerializer.Deserialize<Dictionary<string, string>>(text, JsonRecord.Options) ?? new();
        }
        catch (JsonException e)
        {
            Debug.LogError($"{Folder}{language}: {JsonRecord.Describe(e)}");
            return new();
        }
    }

    /// <summary>One object of texts by key, or null for anything else (broken or not of that shape).</summary>
    private static Dictionary<string, string>? ReadFlat(string text)
    {
        var texts = new Dictionary<string, string>();
        try
        {
            var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject) return reader.Read() ? null : texts;
                if (reader.TokenType != JsonTokenType.PropertyName) return null;
                var key = reader.GetString()!;
                if (!reader.Read() || reader.TokenType != JsonTokenType.String) return null;
                texts[key] = reader.GetString()!;
            }
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
