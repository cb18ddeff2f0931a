namespace Chainfall.Game.Services.Store;

/// <summary>The outside store for consumable products. Its answers may come on any thread.</summary>
public interface IStoreService
{
    /// <summary>Starts the store's service layer under an environment name.</summary>
    void InitializeServices(string environment, Action onSuccess, Action<string> onError);

    /// <summary>Starts the store with the products; the listener hears the outcome and every purchase.</summary>
    void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products);
}

/// <summary>The store once it is initialised.</summary>
public interface IStoreController
{
    StoreProduct? WithID(string productId);

    /// <summary>Starts buying a product; the outcome reaches the listener.</summary>
    void InitiatePurchase(string productId);

    /// <summary>Tells the store that a pending purchase has been credited, so it is used up.</summary>
    void ConfirmPendingPurchase(StorePurchase purchase);
}

/// <summary>What the store calls back.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);

    void OnInitializeFailed(string error);

    PurchaseProcessingResult ProcessPurchase(StorePurchase purchase);

    void OnPurchaseFailed(string productId, string reason);
}
