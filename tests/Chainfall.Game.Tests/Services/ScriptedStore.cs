/*
 * Plays both the store and its controller, calling the listener back within each call. Initialize
 * must come first, since it keeps the listener that later purchases and redeliveries go to.
 * InitiatePurchase takes the next queued outcome, and a delivered purchase stays in Unconfirmed
 * until ConfirmPendingPurchase removes it. One instance can serve several fixtures in turn, which
 * is how tests imitate a restart with purchases still pending.
 */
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
    /// <summary>
    /// No callback is made, so the purchase stays open until the test itself ends it through the
    /// manager.
    /// </summary>
    Nothing,
}

/// <summary>A store that answers as scripted; unconfirmed purchases are delivered again when it starts, as a real store does.</summary>
internal sealed class ScriptedStore : IStoreService, IStoreController
{
    private IStoreListener? _listener;
    private int _transactions;

    public bool FailInitialize;
    public HashSet<string> Unavailable { get; } = [];
    public Queue<StoreOutcome> Outcomes { get; } = new();
    public List<StorePurchase> Unconfirmed { get; } = [];
    public List<(StorePurchase purchase, int storedGold)> Confirms { get; } = [];
    public int InitializeCalls { get; private set; }
    public List<string> Started { get; } = [];

    /// <summary>Gold as stored when a purchase is confirmed, so tests can check it was stored first.</summary>
    public Func<int>? StoredGold;

    public void InitializeServices(string environment, Action onSuccess, Action<string> onError) => onSuccess();

    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
    {
        InitializeCalls++;
        _listener = listener;
        if (FailInitialize)
        {
            listener.OnInitializeFailed("NoProductsAvailable");
            return;
        }
        // The listener receives its controller before any purchase, so it has something to confirm
        // with. The loop runs over a copy because a confirmation during delivery would change the
        // list.
        listener.OnInitialized(this);
        foreach (var p in Unconfirmed.ToList())
            listener.ProcessPurchase(p);
    }

    public StoreProduct? WithID(string productId) => productId switch
    {
        "gold_100" => new StoreProduct(productId, !Unavailable.Contains(productId), "1,99 €"),
        "gold_200" => new StoreProduct(productId, !Unavailable.Contains(productId), "3,99 €"),
        "gold_500" => new StoreProduct(productId, !Unavailable.Contains(productId), "7,99 €"),
        _ => null,
    };

    public void InitiatePurchase(string productId)
    {
        Started.Add(productId);
        // With nothing queued, a purchase simply succeeds.
        var outcome = Outcomes.Count > 0 ? Outcomes.Dequeue() : StoreOutcome.Deliver;
        switch (outcome)
        {
            case StoreOutcome.Deliver:
            case StoreOutcome.DeliverTwice:
                // Ids run T1, T2 and so on, and the counter lives as long as the store, so
                // fixtures sharing it never see an id reused for a new purchase.
                var p = new StorePurchase(productId, "T" + ++_transactions);
                Unconfirmed.Add(p);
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
                // Thrown out of the call with no callback, so the caller has to turn it into a
                // failed purchase.
                throw new InvalidOperationException("billing service disconnected");
            default:
                break;
        }
    }

    /// <summary>Delivers a purchase the store holds from an earlier run.</summary>
    public void Redeliver(StorePurchase p) => _listener!.ProcessPurchase(p);

    public void ConfirmPendingPurchase(StorePurchase purchase)
    {
        Unconfirmed.Remove(purchase);
        // Repeated confirmations are recorded too, and -1 means that no StoredGold reader was set.
        Confirms.Add((purchase, StoredGold?.Invoke() ?? -1));
    }
}
