namespace Tumbleroll;

/// <summary>Who hears from the store: initialization, purchases to process and failed purchases.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);
    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>A paid purchase; <see cref="PurchaseProcessingResult.Pending"/> asks the store to deliver it again later.</summary>
    PurchaseProcessingResult ProcessPurchase(Product product);

    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
}
