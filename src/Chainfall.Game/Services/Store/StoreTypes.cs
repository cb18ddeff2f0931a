namespace Chainfall.Game.Services.Store;

public enum ProductType
{
    Consumable,
}

/// <summary>What the answer to a delivered purchase tells the store.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>Used up at once.</summary>
    Complete,

    /// <summary>Kept by the store until <see cref="IStoreController.ConfirmPendingPurchase"/>; delivered again after a restart.</summary>
    Pending,
}

/// <summary>A product the game sells, by store id.</summary>
public sealed record ProductDefinition(string id, ProductType Type);

/// <summary>A product as the store knows it.</summary>
public sealed record StoreProduct(string id, bool AvailableToPurchase, string LocalizedPriceString);

/// <summary>A paid purchase the store delivers: which product, under which transaction.</summary>
public sealed record StorePurchase(string productId, string TransactionId);
