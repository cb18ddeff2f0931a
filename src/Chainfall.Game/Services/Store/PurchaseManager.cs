using Chainfall.Engine;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Services.Store;

/// <summary>
/// The store side of the gold shop. A delivered purchase is credited here, by its product id and once
/// per transaction, and "gold" is stored before the store is told the purchase is complete; the shop
/// that asked only shows the result, and only while it still exists.
/// </summary>
public sealed class PurchaseManager : Singleton<PurchaseManager>, IStoreListener
{
    public const string productId1 = "gold_100";
    public const string productId2 = "gold_200";
    public const string productId3 = "gold_500";
    public const string k_Environment = "production";

    public IStoreController? storeController;
    public bool isInited;
    public Action? result_succes;
    public Action? result_failed;

    private IStoreService? _store;
    private PurchaseLedger? _ledger;
    private bool _storeRequested;

    private IStoreService Store => _store ??= GameServices.Store(Engine);

    private PurchaseLedger Ledger => _ledger ??= new PurchaseLedger(Engine.Prefs);

    /// <summary>Gold of a product; 0 for any other id.</summary>
    public static int GoldFor(string productId) => productId switch
    {
        productId1 => 100,
        productId2 => 200,
        productId3 => 500,
        _ => 0,
    };

    /// <summary>The product of pack 1 to 3; "" for any other number.</summary>
    public static string ProductIdFor(int idx) => idx switch
    {
        1 => productId1,
        2 => productId2,
        3 => productId3,
        _ => "",
    };

    protected override void Awake()
    {
        base.Awake();
        if (IsInstance)
            Ledger.Recover();
    }

    protected override void Start() => Initialize();

    private void Initialize()
    {
        try
        {
            Store.InitializeServices(k_Environment, () => OnMain(OnSuccess), message => OnMain(() => OnError(message)));
        }
        catch (InvalidOperationException ex)
        {
            OnError(ex.Message);
        }
    }

    private void OnSuccess() => Invoke(nameof(iapinit), 1f);

    private void OnError(string message) => Engine.Log.LogDebug("store service layer: {Message}", message);

    public void iapinit() => InitStore();

    public void setBilling()
    {
        Engine.Log.LogInformation("setBilling=======================");
        if (storeController == null)
            Invoke(nameof(OnInit), 1f);
    }

    public void OnInit()
    {
        Engine.Log.LogInformation("OnInit============================");
        InitStore();
    }

    /// <summary>Both start-up paths end here; the store is initialised once per run.</summary>
    private void InitStore()
    {
        if (_storeRequested)
            return;
        _storeRequested = true;
        Store.Initialize(this,
        [
            new ProductDefinition(productId1, ProductType.Consumable),
            new ProductDefinition(productId2, ProductType.Consumable),
            new ProductDefinition(productId3, ProductType.Consumable),
        ]);
    }

    public void OnInitialized(IStoreController controller) => OnMain(() =>
    {
        Engine.Log.LogInformation("OnInitialized============================");
        storeController = controller;
        string[] ids = [productId1, productId2, productId3];
        for (var i = 0; i < ids.Length; i++)
        {
            var price = controller.WithID(ids[i])?.LocalizedPriceString;
            if (!string.IsNullOrWhiteSpace(price))
                Vars.iapCost[i] = price;
        }
        isInited = true;
    });

    public void OnInitializeFailed(string error) => OnMain(() => Engine.Log.LogInformation("OnInitializeFailed============================"));

    /// <summary>Buys pack <paramref name="idx"/>. Only a developer run whose store is not (yet) working grants it at once.</summary>
    public void Puchase(int idx)
    {
        Vars.isIAP = true;
        var id = ProductIdFor(idx);
        if (GameServices.GrantWithoutStore && !isInited)
        {
            Credit(new StorePurchase(id, "dev-" + Guid.NewGuid().ToString("N")));
            return;
        }
        BuyProductID(id);
    }

    public void BuyProductID(string productId)
    {
        if (storeController == null || !isInited)
        {
            Engine.Log.LogInformation("BuyProductID FAIL. Not initialized.");
            Failed();
            return;
        }
        var product = storeController.WithID(productId);
        if (product == null || !product.AvailableToPurchase)
        {
            Engine.Log.LogInformation("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            Failed();
            return;
        }
        try
        {
            storeController.InitiatePurchase(productId);
        }
        catch (Exception ex) // an outside store may fail in any way; the purchase then counts as failed
        {
            Engine.Log.LogInformation("BuyProductID: FAIL. Exception during purchase. {Error}", ex);
            Failed();
        }
    }

    /// <summary>Kept pending by the store until the credit is stored on the frame loop.</summary>
    public PurchaseProcessingResult ProcessPurchase(StorePurchase purchase)
    {
        OnMain(() => Credit(purchase));
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(string productId, string reason) => OnMain(() =>
    {
        Engine.Log.LogInformation("purchase of {Product} failed: {Reason}", productId, reason);
        Failed();
    });

    private void Credit(StorePurchase purchase)
    {
        if (!PurchaseLedger.IsValidTransactionId(purchase.TransactionId))
        {
            Engine.Log.LogWarning("purchase of {Product} ignored: its transaction id is not acceptable", purchase.productId);
            Failed();
            return;
        }
        var fresh = Ledger.Credit(purchase.TransactionId, GoldFor(purchase.productId));
        if (!fresh)
            Engine.Log.LogInformation("purchase {Transaction} was credited before", purchase.TransactionId);
        storeController?.ConfirmPendingPurchase(purchase);
        if (fresh)
            Resolve(result_succes);
    }

    private void Failed() => Resolve(result_failed);

    /// <summary>Ends the running purchase and tells its shop, if that shop is still there; the shop then
    /// shows the result and ends the purchase flag itself, otherwise the flag ends here.</summary>
    private void Resolve(Action? outcome)
    {
        result_succes = null;
        result_failed = null;
        if (outcome == null || (outcome.Target is Component owner && !owner.IsAlive()))
        {
            Vars.isIAP = false;
            return;
        }
        outcome();
    }

    private void OnMain(Action action) => Engine.Post(() =>
    {
        if (!IsDestroyed)
            action();
    });
}
