using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Our sandbox store for the desktop. It sells what "Data/Configs/Store" lists, in the player's
/// language, and asks before each purchase in an in-game dialog that says no money moves: Buy
/// completes the purchase, Cancel fails it as cancelled by the user. It answers on the main
/// thread, a frame or more later, as a phone's store does.
/// </summary>
public sealed class SandboxStore : IPurchaseService, IStoreExtensions, IAppleStoreExtensions
{
    public const string dialogTemplate = "Data/Templates/Panels/StoreDialog";

    /// <summary>Set from the command line (--store) before the game starts; kept for the run.</summary>
    public static StoreFailure? failure { get => GameLaunch.Current.storeFailure; set => GameLaunch.Current.storeFailure = value; }

    private readonly GameRuntime _runtime;
    private readonly RealTimeQueue _queue = new();
    private SandboxStorePump? _pump;
    private IStoreListener? _listener;
    private StoreDialog? _dialog;
    private readonly List<Product> _unfinished = new();

    public SandboxStore(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The confirmation on screen, if any.</summary>
    public StoreDialog? OpenDialog => _dialog is { IsDestroyed: false, IsAnswered: false } ? _dialog : null;

    public IAppleStoreExtensions? Apple => this;

    public void Initialize(IStoreListener listener, ProductConfiguration configuration)
    {
        _listener = listener;
        Later(() => FinishInitialization(listener, configuration));
    }

    private void FinishInitialization(IStoreListener listener, ProductConfiguration configuration)
    {
        if (failure?.AtInitialization is { } forced)
        {
            listener.OnInitializeFailed(forced);
            return;
        }
        var catalogue = ReadCatalogue();
        if (catalogue == null)
        {
            listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
            return;
        }
        var products = new List<Product>();
        foreach (var definition in configuration.products)
        {
            if (catalogue.Find(definition.id) is not { } entry)
            {
                Debug.LogWarning($"Sandbox store: {StoreCatalogue.path} has no product '{definition.id}'; it is left out of the store.");
                continue;
            }
            products.Add(new Product(definition, StoreCatalogue.TextsFor(entry, _runtime.Localization.Language), entry.Available));
        }
        if (products.Count == 0)
        {
            listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
            return;
        }
        listener.OnInitialized(new Controller(this, new ProductCollection(products)), this);
        // Purchases paid for but not yet taken are handed over again.
        foreach (var p in _unfinished.ToList()) Deliver(p);
    }

    private StoreCatalogue? ReadCatalogue()
    {
        var text = _runtime.Assets.LoadText(StoreCatalogue.path);
        if (text == null)
        {
            Debug.LogError($"Sandbox store: the store catalogue {StoreCatalogue.path} is missing; nothing is for sale.");
            return null;
        }
        try
        {
            return StoreCatalogue.Parse(text, StoreCatalogue.path);
        }
        catch (DataFileException e)
        {
            Debug.LogError($"Sandbox store: the store catalogue is refused: {e.Message}");
            return null;
        }
    }

    private void Purchase(Product product)
    {
        if (failure?.AtPurchase is { } forced)
        {
            Later(() => _listener?.OnPurchaseFailed(product, forced));
            return;
        }
        if (OpenDialog != null)
        {
            Later(() => _listener?.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending));
            return;
        }
        var template = _runtime.Assets.LoadTemplate(dialogTemplate);
        var go = template?.Instantiate(_runtime, null);
        _dialog = go?.GetComponent<StoreDialog>();
        if (_dialog == null)
        {
            if (go != null) _runtime.Destroy(go);
            Debug.LogError($"Sandbox store: {dialogTemplate} is missing or has no StoreDialog; purchases cannot be confirmed.");
            Later(() => _listener?.OnPurchaseFailed(product, PurchaseFailureReason.PurchasingUnavailable));
            return;
        }
        // The dialog stays across scene loads, as a phone's payment sheet would.
        _runtime.Scenes.DontDestroyOnLoad(go!);
        _dialog.Open(product.metadata,
            buy: () => Deliver(product),
            cancel: () => _listener?.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled));
    }

    private void Deliver(Product product)
    {
        _unfinished.Remove(product);
        if (_listener?.ProcessPurchase(product) != PurchaseProcessingResult.Complete) _unfinished.Add(product);
    }

    // Consumables only: there is never anything to restore.
    public void RestoreTransactions(Action<bool> completed) => Later(() => completed(true));

    private void Later(Action action)
    {
        if (_pump == null || _pump.IsDestroyed)
        {
            var go = _runtime.CreateObject("SandboxStore");
            _runtime.Scenes.DontDestroyOnLoad(go);
            _pump = go.AddComponent<SandboxStorePump>();
            _pump.queue = _queue;
        }
        _queue.After(0f, action);
    }

    private sealed class Controller(SandboxStore store, ProductCollection products) : IStoreController
    {
        public ProductCollection products { get; } = products;

        public void InitiatePurchase(Product product) => store.Purchase(product);
    }
}
