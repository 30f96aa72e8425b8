namespace Tumbleroll;

public enum ProductType { Consumable, NonConsumable, Subscription }

/// <summary>What the game calls a product and what the store calls it.</summary>
public sealed record ProductDefinition(string id, string storeSpecificId, ProductType type);

/// <summary>How the store presents a product in the player's language; the price is already formatted.</summary>
public sealed record ProductMetadata(string localizedTitle, string localizedDescription, string localizedPriceString);

/// <summary>A product as the store knows it.</summary>
public sealed class Product(ProductDefinition definition, ProductMetadata metadata, bool availableToPurchase)
{
    public ProductDefinition definition { get; } = definition;
    public ProductMetadata metadata { get; } = metadata;
    public bool availableToPurchase { get; } = availableToPurchase;
}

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

/// <summary>The products the game asks the store for, for one store module.</summary>
public sealed class ProductConfiguration
{
    private readonly List<ProductDefinition> _products = new();

    private ProductConfiguration(string module) => Module = module;

    /// <summary>The store module the configuration is for.</summary>
    public string Module { get; }

    public IReadOnlyList<ProductDefinition> products => _products;

    /// <summary>A configuration for the platform's standard store, with no further modules.</summary>
    public static ProductConfiguration ForStandardStore() => new("standard");

    public ProductConfiguration AddProduct(string id, ProductType type)
    {
        _products.Add(new ProductDefinition(id, id, type));
        return this;
    }
}
