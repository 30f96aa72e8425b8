/*
 * Holds the language files against the game's data and source code, in both directions: the keys
 * asked for must have texts, and words in scenes and templates must come with a key.
 * KeysTheGameAsksFor gathers the keys from JSON files, from enums and lists in the game's code,
 * and from a search of the C# sources, so the tests need the repository on disk. Labels walks the
 * JSON for both directions and gives each label's fixed text with its key. Problems are collected
 * first and reported together in one message.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Menus;

/// <summary>
/// Every language file against what the game shows: each holds every key the game asks for, and
/// no text on screen comes from anywhere else. One row per shipped language, so a new language
/// file is tested as soon as it is added.
/// </summary>
public sealed partial class LanguageFilesTests
{
    private static string Data => TestRuntime.ShippedData;

    /// <summary>
    /// The rows come from the shipped files themselves, so the list needs no upkeep here.
    /// </summary>
    public static TheoryData<string> Languages() => new(Localization.Shipped(Data));

    private static Dictionary<string, string> Texts(string language) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(Data, "Localization", language + ".json")))!;

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_language_file_has_a_text_for_every_key_the_game_asks_for_and_no_other(string language)
    {
        var texts = Texts(language);
        // An empty text counts as missing, just like an absent key.
        var missing = KeysTheGameAsksFor().Where(k => !texts.TryGetValue(k, out var t) || t.Length == 0).Order().ToList();
        Assert.True(missing.Count == 0, $"{language}.json lacks: {string.Join(", ", missing)}");
        // Every file holds what the first one holds, so a text added to one is added to all.
        var first = Texts(Localization.Shipped(Data)[0]);
        // Sorted, so the order inside a file is free, but a key too few or too many against the
        // first file fails.
        Assert.Equal(first.Keys.Order(), texts.Keys.Order());
        // Placeholders the code fills in are the same in every language.
        foreach (var (key, text) in texts)
            Assert.True(Placeholders(text).SetEquals(Placeholders(first[key])), $"{language}.json '{key}' fills {{n}} unlike the first file");
        // Line breaks are layout, not letters.
        Assert.All(texts.Values, t => Assert.Null(FontCharacters.FirstUndrawable(t.Replace("\n", ""))));
    }

    // The tutorial's pages name the keys a first game is played with (the default bindings of
    // Data/Configs/Input), in every language: a translation made from an older text left them out.
    private static readonly (string Text, string[] Keys)[] TutorialKeys =
    [
        ("tutorial turn", ["A", "D"]),
        ("tutorial timer", ["key name Escape", "R"]),
        ("tutorial dash", ["A"]),
    ];

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_tutorial_names_the_keys_it_is_played_with_in_every_language(string language)
    {
        // The indexer texts[key] further down throws if a tutorial page is missing altogether.
        var texts = Texts(language);
        var missing = new List<string>();
        foreach (var (key, names) in TutorialKeys)
            foreach (var name in names)
            {
                // A name that is itself a text key, like "key name Escape", is looked up in the
                // language; a plain letter such as "A" has no entry and stands for itself.
                var shown = texts.TryGetValue(name, out var localized) ? localized : name;
                // The name must not touch another letter: "A" is found in "A / D" but not in
                // "And". \p{L} covers accented and non-Latin letters too, which a plain word list
                // of a to z would not.
                if (!Regex.IsMatch(texts[key], $@"(?<!\p{{L}}){Regex.Escape(shown)}(?!\p{{L}})")) missing.Add($"'{key}' lacks {shown}");
            }
        Assert.True(missing.Count == 0, $"{language}.json: {string.Join("; ", missing)}");
    }

    [Fact]
    public void Every_text_the_scenes_and_templates_show_comes_from_the_language_files()
    {
        var fixedTexts = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Data, "Scenes"), "*.json").Concat(Directory.GetFiles(Path.Combine(Data, "Templates"), "*.json", SearchOption.AllDirectories)))
        {
            // The scene files may hold comments and trailing commas, which the JSON parser refuses
            // unless told otherwise.
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // A label is at fault only if it has no key and its text holds a word. "100 %" or "x3"
            // has no two letters in a row and passes, and so does the game's name.
            foreach (var (text, key) in Labels(doc.RootElement))
                if (key == null && Words().IsMatch(text) && text != GameName) fixedTexts.Add($"{Path.GetFileName(file)}: \"{text}\"");
        }
        Assert.True(fixedTexts.Count == 0, "texts not from the language files: " + string.Join("; ", fixedTexts));
    }

    /// <summary>
    /// The one word a label may show without a key.
    /// </summary>
    private const string GameName = "Tumbleroll";

    /// <summary>
    /// A set, so a translation may reorder or repeat them: "{1} {0} {1}" matches "{0} {1}".
    /// </summary>
    private static HashSet<string> Placeholders(string text) => Placeholder().Matches(text).Select(m => m.Value).ToHashSet();

    /// <summary>Keys named in the data (scenes, templates, shop, credits, levels), in the code as written, and the families the code builds.</summary>
    private static HashSet<string> KeysTheGameAsksFor()
    {
        // Ordinal, so keys that differ only in case are different keys.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(Path.Combine(Data, "Scenes"), "*.json").Concat(Directory.GetFiles(Path.Combine(Data, "Templates"), "*.json", SearchOption.AllDirectories)))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var (_, key) in Labels(doc.RootElement)) if (key != null) keys.Add(key);
        }
        var shop = ShopConfigJson.TryParse(File.ReadAllText(Path.Combine(Data, "Configs", "Shop.json")), "Shop")!;
        // The path of a skin or trail serves as its text key as well.
        keys.UnionWith(shop.ballSkins.Select(s => s.path).Concat(shop.trails.Select(t => t.path)));
        using (var credits = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "Configs", "Credits.json"))))
        {
            foreach (var m in credits.RootElement.GetProperty("makers").EnumerateArray()) keys.UnionWith([m.GetProperty("role").GetString()!, m.GetProperty("name").GetString()!]);
            foreach (var l in credits.RootElement.GetProperty("libraries").EnumerateArray()) keys.UnionWith([l.GetProperty("use").GetString()!, l.GetProperty("licence").GetString()!]);
        }
        for (int level = 1; level <= SharedData.maxLevel; level++) keys.Add($"level_{level}_title");
        // Goes through the game's own function for each enum value, so a new failure reason needs
        // a text at once.
        keys.UnionWith(Enum.GetValues<PurchaseFailureReason>().Select(r => ShopManager.PurchaseFailedKey(r)));
        keys.UnionWith(LoginMessages.errorNames.Select(n => "login error " + n));
        keys.UnionWith(GameActions.Rebindable.Select(a => "key " + a));
        keys.UnionWith(new[] { ControlSelector.wheel, ControlSelector.swipe, ControlSelector.slider }.Select(c => "control " + c));
        // Key names that are words; letters, digits and F-keys show as they are.
        keys.UnionWith(Enum.GetNames<Key>().Where(n => n.Length > 3 && n != nameof(Key.None) && !n.StartsWith("Digit", StringComparison.Ordinal)).Select(n => "key name " + n));
        // These are words of three letters or fewer, which the length filter above drops together
        // with names like A or F12, so they are added by hand.
        keys.UnionWith(["key name Up", "key name Tab", "key name End"]);
        foreach (var file in Directory.GetFiles(Path.Combine(RepoRoot(), "game"), "*.cs", SearchOption.AllDirectories).Concat(Directory.GetFiles(Path.Combine(RepoRoot(), "engine", "ui"), "*.cs")))
        {
            // Build output under obj is not source, and keys found there could be stale.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            foreach (Match m in KeyInCode().Matches(File.ReadAllText(file)))
                // A key the code completes ("key name " + ...) is a family, listed above.
                if (!m.Groups[1].Value.EndsWith(' ') && !m.Groups[1].Value.EndsWith('_')) keys.Add(m.Groups[1].Value);
        }
        return keys;
    }

    /// <summary>Each label's fixed text and its key, in components and in a template's settings.</summary>
    private static IEnumerable<(string Text, string? Key)> Labels(JsonElement e)
    {
        // Arrays add nothing themselves; their items are searched in turn, so labels are found at
        // any depth.
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in e.EnumerateArray()) foreach (var l in Labels(x)) yield return l;
            yield break;
        }
        if (e.ValueKind != JsonValueKind.Object) yield break;
        // A label without a text gives "", which holds no word and so is not reported as fixed
        // text, while its key is still collected.
        if (e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "Label")
            yield return (String(e, "text"), e.TryGetProperty("localizationKey", out var k) ? k.GetString() : null);
        if (e.TryGetProperty("set", out var set) && set.ValueKind == JsonValueKind.Object)
            foreach (var p in set.EnumerateObject())
            {
                // A setting's name ends in the component and field. Cutting "text" from
                // "Title.Label.text" leaves "Title.Label.", and adding "localizationKey" names the
                // setting that must go with it.
                if (!p.Name.EndsWith("Label.text", StringComparison.Ordinal) || p.Value.ValueKind != JsonValueKind.String) continue;
                var keyName = p.Name[..^"text".Length] + "localizationKey";
                yield return (p.Value.GetString()!, set.TryGetProperty(keyName, out var sk) ? sk.GetString() : null);
            }
        // A second pass for settings that give a key but no text. Those with a text beside them
        // are left out, as the first pass has already paired them.
        if (e.TryGetProperty("set", out set) && set.ValueKind == JsonValueKind.Object)
            foreach (var p in set.EnumerateObject())
                if (p.Name.EndsWith("Label.localizationKey", StringComparison.Ordinal) && !set.TryGetProperty(p.Name[..^"localizationKey".Length] + "text", out _))
                    yield return ("", p.Value.GetString());
        // "set" is skipped because the passes above have dealt with it; the other properties are
        // searched in full, including those of a label.
        foreach (var p in e.EnumerateObject())
            if (p.Name != "set")
                foreach (var l in Labels(p.Value)) yield return l;
    }

    /// <summary>
    /// A missing property and one that is not a string both give "", so callers need no null check.
    /// </summary>
    private static string String(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>
    /// Needed because the tests run from the build output folder, while the sources to search lie
    /// under the folder with the props file.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Packages.props"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found.");
    }

    /// <summary>
    /// Two letters in a row of any script make a word, so single letters, digits and signs may
    /// stand in a label without a key.
    /// </summary>
    [GeneratedRegex(@"\p{L}{2,}")]
    private static partial Regex Words();

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Finds only calls whose first argument is a literal, such as Localized("credits text"), with
    /// the key in group 1. Keys held in variables are not seen, which is why the built families are
    /// listed by hand above. A new lookup method must be added to this pattern.
    /// </summary>
    [GeneratedRegex(@"(?:Localization\.Get|Localization\.Format|Localized|texts\.Get|texts\.Format)\(\s*""([^""]+)""")]
    private static partial Regex KeyInCode();
}
