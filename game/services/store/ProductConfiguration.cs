namespace Tumbleroll;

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
