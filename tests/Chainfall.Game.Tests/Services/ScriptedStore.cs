using Chainfall.Game.Services.Store;

namespace Chainfall.Game.Tests.Services;

/// <summary>What the scripted store does with the next purchase.</summary>
public enum StoreOutcome
{
    Deliver,
    DeliverTwice,
    Cancel,
    Fail,
    Throw,
    Nothing,
}

/// <summary>A store that answers as scripted; unconfirmed purchases are delivered again when it starts, as a real store does.</summary>
internal sealed class ScriptedStore : IStoreService, IStoreController
{
    private IStoreListener? _listener;
    private int _transactions;

    public bool failInitialize;
    public HashSet<string> unavailable { get; } = [];
    public Queue<StoreOutcome> outcomes { get; } = new();
    public List<StorePurchase> unconfirmed { get; } = [];
    public List<(StorePurchase purchase, int storedGold)> confirms { get; } = [];
    public int initializeCalls { get; private set; }
    public List<string> started { get; } = [];

    /// <summary>Gold as stored when a purchase is confirmed, so tests can check it was stored first.</summary>
    public Func<int>? storedGold;

    public void InitializeServices(string environment, Action onSuccess, Action<string> onError) => onSuccess();

    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
    {
        initializeCalls++;
        _listener = listener;
        if (failInitialize)
        {
            listener.OnInitializeFailed("NoProductsAvailable");
            return;
        }
        listener.OnInitialized(this);
        foreach (var p in unconfirmed.ToList())
            listener.ProcessPurchase(p);
    }

    public StoreProduct? WithID(string productId) => productId switch
    {
        "gold_100" => new StoreProduct(productId, !unavailable.Contains(productId), "1,99 €"),
        "gold_200" => new StoreProduct(productId, !unavailable.Contains(productId), "3,99 €"),
        "gold_500" => new StoreProduct(productId, !unavailable.Contains(productId), "7,99 €"),
        _ => null,
    };

    public void InitiatePurchase(string productId)
    {
        started.Add(productId);
        var outcome = outcomes.Count > 0 ? outcomes.Dequeue() : StoreOutcome.Deliver;
        switch (outcome)
        {
            case StoreOutcome.Deliver:
            case StoreOutcome.DeliverTwice:
                var p = new StorePurchase(productId, "T" + ++_transactions);
                unconfirmed.Add(p);
                _listener!.ProcessPurchase(p);
                if (outcome == StoreOutcome.DeliverTwice)
                    _listener.ProcessPurchase(p);
                break;
            case StoreOutcome.Cancel:
                _listener!.OnPurchaseFailed(productId, "UserCancelled");
                break;
            case StoreOutcome.Fail:
                _listener!.OnPurchaseFailed(productId, "PaymentDeclined");
                break;
            case StoreOutcome.Throw:
                throw new InvalidOperationException("billing service disconnected");
            default:
                break;
        }
    }

    /// <summary>Delivers a purchase the store holds from an earlier run.</summary>
    public void Redeliver(StorePurchase p) => _listener!.ProcessPurchase(p);

    public void ConfirmPendingPurchase(StorePurchase purchase)
    {
        unconfirmed.Remove(purchase);
        confirms.Add((purchase, storedGold?.Invoke() ?? -1));
    }
}
