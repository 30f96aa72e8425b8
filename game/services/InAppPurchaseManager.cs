using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The game's only contact with the store: the shop registers its coin packs here, gets back
/// their titles and prices once the store is ready, and buys them. Every product is a
/// consumable that grants coins each time it is bought. A plain object of the ride scene; the
/// store handles are class-wide and outlive it.
/// </summary>
public sealed class InAppPurchaseManager : Component, IStoreListener
{
    public delegate void consumableBoughtCallback();

    public delegate void ConsumablesInitializedCallback(Dictionary<string, ConsumableData> consumables);

    /// <summary>A coin pack as the store presents it.</summary>
    public sealed record ConsumableData(string localizedTitle, string localizedPriceString);

    // What one run keeps, held by its runtime: runtimes side by side each have their own.
    private sealed class RunState
    {
        public IStoreController? m_StoreController;
        public IStoreExtensions? m_StoreExtensionProvider;
        public IPurchaseService? service;
    }

    private static RunState ThisRun => GameRuntime.Running.Service<RunState>();

    public static IStoreController? m_StoreController { get => ThisRun.m_StoreController; set => ThisRun.m_StoreController = value; }
    public static IStoreExtensions? m_StoreExtensionProvider { get => ThisRun.m_StoreExtensionProvider; set => ThisRun.m_StoreExtensionProvider = value; }

    /// <summary>The store itself: our sandbox store unless a test sets another.</summary>
    public static IPurchaseService? service { get => ThisRun.service; set => ThisRun.service = value; }

    public static readonly string kProductIDNonConsumable = "nonconsumable";
    public static readonly string kProductIDSubscription = "subscription";

    // The shop's section name for coins, as analytics records the item type.
    private const string coinsItemType = nameof(ShopManager.Section.COINS);

    public AnalyticsManager? analyticsManager;

    public string productIdInProcess = "";

    // Registration order matters: the initialized map lists the packs in it.
    public List<KeyValuePair<string, consumableBoughtCallback>> consumableBoughtCallbackMap = null!;
    public ConsumablesInitializedCallback? consumableInitializedCallback;

    /// <summary>Told when the store could not start, so the shop can say the coin store is away.</summary>
    public Action? initializationFailed;

    /// <summary>Told when a purchase fails: with the store's reason, or null when the store could not take it at all.</summary>
    public Action<PurchaseFailureReason?>? purchaseFailed;

    // Before any start-up, so the shop's registration at its start always finds the map.
    protected override void Awake()
    {
        service ??= new SandboxStore(Runtime);
        consumableBoughtCallbackMap = new();
        analyticsManager = FindObjectOfType<AnalyticsManager>();
    }

    public void InitializeConsumables(IEnumerable<KeyValuePair<string, consumableBoughtCallback>> map, ConsumablesInitializedCallback callback)
    {
        consumableInitializedCallback = callback;
        var builder = ProductConfiguration.ForStandardStore();
        foreach (var (id, bought) in map)
        {
            builder.AddProduct(id, ProductType.Consumable);
            consumableBoughtCallbackMap.Add(new(id, bought));
        }
        service?.Initialize(this, builder);
    }

    public static bool IsInitialized() => m_StoreController != null && m_StoreExtensionProvider != null;

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        m_StoreController = controller;
        m_StoreExtensionProvider = extensions;
        var consumables = new Dictionary<string, ConsumableData>();
        foreach (var (id, _) in consumableBoughtCallbackMap)
        {
            // The store left out a product it does not sell (and said so): no button for it.
            if (controller.products.WithID(id) is not { } product) continue;
            consumables[id] = new ConsumableData(TitleBeforeBracket(product.metadata.localizedTitle), product.metadata.localizedPriceString);
        }
        consumableInitializedCallback?.Invoke(consumables);
    }

    /// <summary>
    /// A store title without the bracketed application name stores add to it: everything before
    /// the first "(", untrimmed, so the space before the bracket stays.
    /// </summary>
    public static string TitleBeforeBracket(string title)
    {
        int bracket = title.IndexOf('(');
        return bracket >= 0 ? title[..bracket] : title;
    }

    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        Debug.Log("OnInitializeFailed InitializationFailureReason:" + reason);
        initializationFailed?.Invoke();
    }

    public void BuyProductID(string productId)
    {
        analyticsManager?.sendTryToBuyItemEvent(coinsItemType, productId);
        string reason;
        if (!IsInitialized())
        {
            Debug.Log("BuyProductID FAIL. Not initialized.");
            reason = "store not initialized";
        }
        else if (m_StoreController!.products.WithID(productId) is { availableToPurchase: true } product)
        {
            Debug.Log($"Purchasing product asychronously: '{product.definition.id}'");
            productIdInProcess = productId;
            m_StoreController.InitiatePurchase(product);
            return;
        }
        else
        {
            Debug.Log("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            reason = "item not found or not available for purchase";
        }
        analyticsManager?.sendBuyItemFailEventWithReason(coinsItemType, productId, reason);
        purchaseFailed?.Invoke(null);
    }

    public void BuyNonConsumable() => BuyProductID(kProductIDNonConsumable);

    public void BuySubscription() => BuyProductID(kProductIDSubscription);

    public void RestorePurchases()
    {
        if (!IsInitialized())
        {
            Debug.Log("RestorePurchases FAIL. Not initialized.");
            return;
        }
        string platform = Runtime.Device.Platform;
        if (platform is "IPhonePlayer" or "OSXPlayer" && m_StoreExtensionProvider!.Apple is { } apple)
        {
            Debug.Log("RestorePurchases started ...");
            apple.RestoreTransactions(result => Debug.Log(
                "RestorePurchases continuing: " + (result ? "True" : "False") + ". If no further messages, no purchases available to restore."));
            return;
        }
        Debug.Log("RestorePurchases FAIL. Not supported on this platform. Current = " + platform);
    }

    public PurchaseProcessingResult ProcessPurchase(Product product)
    {
        string id = product.definition.id;
        if (processConsumables(id)) return PurchaseProcessingResult.Complete;
        if (string.Equals(id, kProductIDNonConsumable, StringComparison.Ordinal) || string.Equals(id, kProductIDSubscription, StringComparison.Ordinal))
            Debug.Log($"ProcessPurchase: PASS. Product: '{id}'");
        else
            Debug.Log($"ProcessPurchase: FAIL. Unrecognized product: '{id}'");
        // Never left pending: the store would only hand the same purchase over again.
        return PurchaseProcessingResult.Complete;
    }

    public bool processConsumables(string productId)
    {
        foreach (var (id, bought) in consumableBoughtCallbackMap)
        {
            if (!string.Equals(id, productId, StringComparison.Ordinal)) continue;
            Debug.Log($"ProcessPurchase: PASS. Product: '{productId}'");
            bought();
            return true;
        }
        return false;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        Debug.Log($"OnPurchaseFailed: FAIL. Product: '{product.definition.storeSpecificId}', PurchaseFailureReason: {reason}");
        analyticsManager?.sendBuyItemFailEventWithReason(coinsItemType, productIdInProcess, reason.ToString());
        purchaseFailed?.Invoke(reason);
    }
}
