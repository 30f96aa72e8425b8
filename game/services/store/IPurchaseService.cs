namespace Tumbleroll;

/// <summary>
/// The store that sells the coin packs, as the game sees it: it initializes with a product
/// configuration and reports to its listener, always on the main thread.
/// </summary>
public interface IPurchaseService
{
    void Initialize(IStoreListener listener, ProductConfiguration configuration);
}
