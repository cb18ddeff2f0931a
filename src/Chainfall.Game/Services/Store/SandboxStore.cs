/*
 * Plays the outside store inside the game, with a fixed catalogue and a dialog in place of a
 * payment. `Initialize` has to come before a purchase, since it sets the listener that receives
 * the outcome. `InitiatePurchase` opens the dialog, which calls back `Confirmed` or `Cancelled`. A
 * confirmed purchase is written to the preferences, delivered, and removed by
 * `ConfirmPendingPurchase`.
 */
using Chainfall.Engine;
using Chainfall.Engine.Prefs;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Services.Store;

/// <summary>
/// The built-in store: every purchase asks for confirmation in a dialog naming the pack and its price,
/// then completes or is cancelled. Paid purchases stay pending in the preference store until the game
/// confirms them, and are delivered again when the store starts, as a real store does.
/// </summary>
public sealed class SandboxStore(GameEngine engine) : IStoreService, IStoreController
{
    public const string PendingKey = "sandboxStore.pending";
    public const string UserCancelled = "UserCancelled";
    public const string ExistingPurchasePending = "ExistingPurchasePending";

    private static readonly Dictionary<string, (string pack, string price)> Catalogue = new(StringComparer.Ordinal)
    {
        [PurchaseManager.productId1] = ("100 gold", "$ 2.99"),
        [PurchaseManager.productId2] = ("200 gold", "$ 4.99"),
        [PurchaseManager.productId3] = ("500 gold", "$ 9.99"),
    };

    private IStoreListener? _listener;
    private SandboxStoreDialog? _dialog;

    private IPrefs Prefs => engine.Prefs;

    public void InitializeServices(string environment, Action onSuccess, Action<string> onError) => onSuccess();

    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
    {
        _listener = listener;
        // The controller goes out before the stored purchases, because the listener needs it to
        // confirm them.
        listener.OnInitialized(this);
        foreach (var purchase in Pending())
            Deliver(purchase);
    }

    public StoreProduct? WithID(string productId) =>
        Catalogue.TryGetValue(productId, out var p) ? new StoreProduct(productId, true, p.price) : null;

    public void InitiatePurchase(string productId)
    {
        // An unknown id throws instead of reaching the listener; `PurchaseManager.BuyProductID`
        // catches that and counts the purchase as failed.
        if (!Catalogue.TryGetValue(productId, out var p))
            throw new InvalidOperationException($"unknown product {productId}");
        if (_dialog.IsAlive())
        {
            _listener?.OnPurchaseFailed(productId, ExistingPurchasePending);
            return;
        }
        _dialog = SandboxStoreDialog.Open(engine, this, productId, p.pack, p.price);
    }

    /// <summary>
    /// Matching by transaction id makes a repeated confirmation harmless: nothing matches and the
    /// same list is written back.
    /// </summary>
    public void ConfirmPendingPurchase(StorePurchase purchase) =>
        SavePending(Pending().Where(x => x.TransactionId != purchase.TransactionId));

    internal void Confirmed(string productId)
    {
        _dialog = null;
        var purchase = new StorePurchase(productId, "sandbox-" + Guid.NewGuid().ToString("N"));
        // Stored before delivery, so a run killed before the credit still finds the purchase at
        // the next `Initialize`.
        SavePending(Pending().Append(purchase));
        engine.Log.LogInformation("sandbox store: {Product} paid as {Transaction}", productId, purchase.TransactionId);
        Deliver(purchase);
    }

    internal void Cancelled(string productId)
    {
        _dialog = null;
        _listener?.OnPurchaseFailed(productId, UserCancelled);
    }

    private void Deliver(StorePurchase purchase)
    {
        // `PurchaseManager` answers `Pending` and confirms later, after its ledger has credited
        // the gold. Without a listener the comparison is false and the purchase stays stored.
        if (_listener?.ProcessPurchase(purchase) == PurchaseProcessingResult.Complete)
            ConfirmPendingPurchase(purchase);
    }

    /// <summary>
    /// Reads entries of the form product|transaction, parted by semicolons.
    /// "gold_100|sandbox-1;gold_900|sandbox-2" gives one purchase, as gold_900 is not in the
    /// catalogue; a skipped entry disappears at the next `SavePending`.
    /// </summary>
    private List<StorePurchase> Pending()
    {
        var list = new List<StorePurchase>();
        foreach (var entry in Prefs.GetString(PendingKey).Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split('|');
            if (parts.Length == 2 && Catalogue.ContainsKey(parts[0]) && PurchaseLedger.IsValidTransactionId(parts[1]))
                list.Add(new StorePurchase(parts[0], parts[1]));
        }
        return list;
    }

    private void SavePending(IEnumerable<StorePurchase> purchases) =>
        Prefs.SetString(PendingKey, string.Join(';', purchases.Select(p => p.productId + "|" + p.TransactionId)));
}
