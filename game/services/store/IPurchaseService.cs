namespace Tumbleroll;

/// <summary>
/// The store that sells the coin packs, as the game sees it: it initializes with a product
/// configuration and reports to its listener, always on the main thread.
/// </summary>
public interface IPurchaseService
{
    void Initialize(IStoreListener listener, ProductConfiguration configuration);
}

/// <summary>Who hears from the store: initialization, purchases to process and failed purchases.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);
    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>A paid purchase; <see cref="PurchaseProcessingResult.Pending"/> asks the store to deliver it again later.</summary>
    PurchaseProcessingResult ProcessPurchase(Product product);

    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
}

/// <summary>The store once it is ready: its products and purchases.</summary>
public interface IStoreController
{
    ProductCollection products { get; }
    void InitiatePurchase(Product product);
}

/// <summary>Operations that only some stores have.</summary>
public interface IStoreExtensions
{
    /// <summary>The Apple stores' restore of earlier purchases, or null on other stores.</summary>
    IAppleStoreExtensions? Apple { get; }
}

public interface IAppleStoreExtensions
{
    /// <summary>Asks for earlier purchases again; they arrive as purchases to process, then <paramref name="completed"/> runs.</summary>
    void RestoreTransactions(Action<bool> completed);
}

public enum PurchaseProcessingResult { Complete, Pending }

public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}
