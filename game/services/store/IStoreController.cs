namespace Tumbleroll;

/// <summary>The store once it is ready: its products and purchases.</summary>
public interface IStoreController
{
    ProductCollection products { get; }
    void InitiatePurchase(Product product);
}
