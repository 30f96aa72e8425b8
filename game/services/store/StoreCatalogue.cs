/*
 * Turns the catalogue's JSON text into entries, refusing the whole file at the first fault with a
 * DataFileException that names the place. SandboxStore calls Parse while it initializes, then Find
 * for each configured product and TextsFor for the player's language. Parse establishes what those
 * lookups rely on: ids that are unique and not empty, and fallback-language texts for each
 * product.
 */
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// What the sandbox store sells: "Data/Configs/Store", one entry per product with its title,
/// description and price (as the store shows them, currency and all) in each language.
/// </summary>
public sealed class StoreCatalogue
{
    public const string path = "Data/Configs/Store";

    /// <summary>
    /// Texts must hold GameBoot.FallbackLanguage, because TextsFor indexes it unchecked when the
    /// wanted language is absent. Parse guarantees this for the entries it builds.
    /// </summary>
    public sealed record Entry(string Id, bool Available, IReadOnlyDictionary<string, ProductMetadata> Texts);

    /// <summary>
    /// The complete set of fields a product may have: a new field must be added here as well, or
    /// Unknown refuses the file.
    /// </summary>
    private static readonly string[] ProductKeys = ["id", "available", "texts"];
    private static readonly string[] TextKeys = ["title", "description", "price"];

    public IReadOnlyList<Entry> Products { get; }

    private StoreCatalogue(List<Entry> products) => Products = products;

    /// <summary>
    /// Null for an unlisted id; SandboxStore then logs a warning and leaves that product out.
    /// </summary>
    public Entry? Find(string id) => Products.FirstOrDefault(e => string.Equals(e.Id, id, StringComparison.Ordinal));

    /// <summary>The texts of a product in that language, else in English.</summary>
    public static ProductMetadata TextsFor(Entry entry, string language) =>
        entry.Texts.TryGetValue(language, out var texts) ? texts : entry.Texts[GameBoot.FallbackLanguage];

    /// <exception cref="DataFileException">The file is not valid JSON or not a catalogue.</exception>
    public static StoreCatalogue Parse(string text, string file)
    {
        var root = DataNode.Parse(text, file);
        if (root.Kind != DataKind.Object) throw new DataFileException(file, root.Line, null, $"expected an object, found {root.Describe()}");
        var list = root["products"];
        // A null list fails this pattern too, so a missing list and a wrong kind give the same
        // error. An empty list passes and yields a catalogue without products.
        if (list is not { Kind: DataKind.Array })
            throw new DataFileException(file, root.LineOf("products"), "products", "expected a list of products");
        var products = new List<Entry>();
        foreach (var item in list.Items)
        {
            if (item.Kind != DataKind.Object) throw new DataFileException(file, item.Line, "products", $"expected a product object, found {item.Describe()}");
            Unknown(item, ProductKeys, file);
            string id = Text(item, "id", file);
            if (id.Length == 0) throw new DataFileException(file, item.LineOf("id"), "id", "a product needs an id");
            if (products.Any(p => p.Id == id)) throw new DataFileException(file, item.LineOf("id"), "id", $"product '{id}' is listed twice");
            // Optional: a product without this field is for sale. Only a JSON true or false is
            // accepted, so the text "true" throws.
            bool available = item["available"] is not { } a || (a.IsBool ? a.Kind == DataKind.True
                : throw new DataFileException(file, item.LineOf("available"), "available", $"expected true or false, found {a.Describe()}"));
            products.Add(new Entry(id, available, Texts(item, id, file)));
        }
        return new StoreCatalogue(products);
    }

    private static Dictionary<string, ProductMetadata> Texts(DataNode item, string id, string file)
    {
        var node = item["texts"];
        if (node is not { Kind: DataKind.Object })
            throw new DataFileException(file, item.LineOf("texts"), "texts", $"product '{id}' needs its texts by language");
        var texts = new Dictionary<string, ProductMetadata>();
        foreach (var (language, t) in node.Properties)
        {
            if (t.Kind != DataKind.Object) throw new DataFileException(file, t.Line, language, $"expected the title, description and price, found {t.Describe()}");
            Unknown(t, TextKeys, file);
            texts[language] = new ProductMetadata(Text(t, "title", file), Text(t, "description", file), Text(t, "price", file));
        }
        // Checked after the loop, since languages may come in any order.
        if (!texts.ContainsKey(GameBoot.FallbackLanguage))
            throw new DataFileException(file, node.Line, "texts", $"product '{id}' has no English texts");
        return texts;
    }

    /// <summary>
    /// Missing and non-text values throw, but an empty text passes; Parse checks the id's length
    /// itself for that reason.
    /// </summary>
    private static string Text(DataNode node, string key, string file) =>
        node[key] is { Kind: DataKind.String } v ? v.Text!
        : throw new DataFileException(file, node.LineOf(key), key, node[key] == null ? "missing" : $"expected a text, found {node[key]!.Describe()}");

    /// <summary>
    /// Case-sensitive, so "Title" is refused where "title" is known. The loop runs by index because
    /// PropertyLines[i] gives the line of Properties[i].
    /// </summary>
    private static void Unknown(DataNode node, string[] known, string file)
    {
        for (int i = 0; i < node.Properties.Count; i++)
            if (Array.IndexOf(known, node.Properties[i].Key) < 0)
                throw new DataFileException(file, node.PropertyLines[i], node.Properties[i].Key, "unknown field");
    }
}
