namespace Tumbleroll;

/// <summary>The store's products, looked up by the game's id (exact, case-sensitive).</summary>
public sealed class ProductCollection(IReadOnlyList<Product> all)
{
    public IReadOnlyList<Product> all { get; } = all;

    public Product? WithID(string id)
    {
        foreach (var p in all)
            if (string.Equals(p.definition.id, id, StringComparison.Ordinal)) return p;
        return null;
    }
}
