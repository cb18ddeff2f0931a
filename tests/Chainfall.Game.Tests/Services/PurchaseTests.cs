using System.Globalization;
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.Prefs;
using Chainfall.Engine.UI;
using Chainfall.Game.Services;
using Chainfall.Game.Services.Adverts;
using Chainfall.Game.Services.Store;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Services;

[Collection("GameState")]
public sealed class PurchaseTests : IDisposable
{
    public void Dispose()
    {
        Vars.Reset();
        GameServices.Reset();
    }

    [Theory]
    [InlineData(1, "gold_100", 100)]
    [InlineData(2, "gold_200", 200)]
    [InlineData(3, "gold_500", 500)]
    public void ABoughtPackIsCreditedStoredBeforeItIsConfirmedAndShownForTwoSeconds(int pack, string product, int gold)
    {
        var f = new ShopFixture();
        GoldWallet.Add(7);
        f.shop!.buyGoldClick(pack);
        Assert.True(Vars.isIAP);
        Assert.True(f.Result("loadingImg").activeSelf);

        f.engine.Step(ShopFixture.Dt);

        Assert.Equal([product], f.store.started);
        Assert.Equal(7 + gold, Vars.gold);
        Assert.Equal(7 + gold, f.prefs.GetInt("gold"));
        var (confirmed, storedAtConfirm) = Assert.Single(f.store.confirms);
        Assert.Equal(product, confirmed.productId);
        Assert.Equal(7 + gold, storedAtConfirm);
        Assert.Equal((7 + gold).ToString(CultureInfo.InvariantCulture), f.shop.curGoldTxt!.text);
        var result = f.Result("resultImg");
        Assert.False(f.Result("loadingImg").activeSelf);
        Assert.Equal("TextLocalize/puchase01_kr", result.GetComponent<Image>()!.sprite!.path);
        Assert.Equal(new Vector2(440f, 84f), result.size);
        Assert.True(f.Logged("purchaseSuccess"));

        f.Run(1.9f);
        Assert.True(f.shop.resultPanel!.activeSelf);
        f.Run(0.2f);
        Assert.False(f.shop.resultPanel.activeSelf);
        Assert.False(Vars.isIAP);
    }

    public static TheoryData<StoreOutcome, string?> Failures => new()
    {
        { StoreOutcome.Cancel, null },
        { StoreOutcome.Fail, null },
        { StoreOutcome.Throw, "BuyProductID: FAIL. Exception during purchase. " },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedOrCancelledPurchaseShowsTheFailureAndChangesNoGold(StoreOutcome outcome, string? logStart)
    {
        var f = new ShopFixture();
        f.store.outcomes.Enqueue(outcome);
        f.shop!.buyGoldClick(2);
        f.engine.Step(ShopFixture.Dt);

        Assert.Equal(0, Vars.gold);
        Assert.Equal(0, f.prefs.GetInt("gold"));
        Assert.Equal("TextLocalize/puchase03_kr", f.Result("resultImg").GetComponent<Image>()!.sprite!.path);
        if (logStart != null)
            Assert.Contains(f.log.lines, l => l.StartsWith(logStart, StringComparison.Ordinal));
        f.Run(2.1f);
        Assert.False(Vars.isIAP);
        Assert.False(f.shop.resultPanel!.activeSelf);
    }

    [Theory]
    [InlineData(false, true, 2, "BuyProductID FAIL. Not initialized.")]
    [InlineData(true, true, 2, "BuyProductID FAIL. Not initialized.")]
    [InlineData(false, false, 2, "BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase")]
    [InlineData(false, false, 4, "BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase")]
    public void APurchaseTheStoreCannotStartFailsAtOnce(bool failInit, bool notStarted, int pack, string line)
    {
        var store = new ScriptedStore { failInitialize = failInit };
        store.unavailable.Add("gold_200");
        var f = new ShopFixture(store: store, startStore: !notStarted || failInit);
        f.shop!.buyGoldClick(pack);

        Assert.True(f.Logged(line));
        Assert.Empty(f.store.started);
        Assert.Equal(0, Vars.gold);
        Assert.True(f.Result("resultImg").activeSelf);
        Assert.Equal(failInit, f.Logged("OnInitializeFailed============================"));
    }

    [Fact]
    public void APurchaseDeliveredTwiceIsCreditedOnce()
    {
        var f = new ShopFixture();
        f.store.outcomes.Enqueue(StoreOutcome.DeliverTwice);
        f.shop!.buyGoldClick(3);
        f.Run(0.2f);
        f.store.Redeliver(f.store.confirms[0].purchase);
        f.Run(0.2f);

        Assert.Equal(500, Vars.gold);
        Assert.Equal(500, f.prefs.GetInt("gold"));
        Assert.Equal(3, f.store.confirms.Count);
        Assert.Empty(f.store.unconfirmed);
    }

    [Fact]
    public void APurchaseKilledBeforeItsCreditIsCreditedOnceByTheNextRun()
    {
        var prefs = new MemoryPrefs();
        var store = new ScriptedStore();
        var first = new ShopFixture(prefs, store);
        first.shop!.buyGoldClick(1);
        // The process dies before the delivered purchase reaches the frame loop: nothing credited, nothing confirmed.
        Assert.Equal(0, prefs.GetInt("gold"));
        Assert.Single(store.unconfirmed);

        var second = new ShopFixture(prefs, store, openShop: false);
        Assert.Equal(100, Vars.gold);
        Assert.Equal(100, prefs.GetInt("gold"));
        Assert.Empty(store.unconfirmed);

        second.store.Redeliver(store.confirms[0].purchase);
        second.Run(0.2f);
        Assert.Equal(100, prefs.GetInt("gold"));
    }

    /// <summary>Preferences that stop writing after a number of writes, as a process killed at that moment.</summary>
    private sealed class DyingPrefs(int writesLeft) : IPrefs
    {
        public readonly MemoryPrefs inner = new();
        private int _left = writesLeft;

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) => Write(() => inner.SetInt(key, value));
        public void SetFloat(string key, float value) => Write(() => inner.SetFloat(key, value));
        public void SetString(string key, string value) => Write(() => inner.SetString(key, value));
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) => Write(() => inner.DeleteKey(key));

        private void Write(Action write)
        {
            if (_left-- <= 0)
                throw new OperationCanceledException("killed");
            write();
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ACreditInterruptedAtAnyWriteEndsWithTheGoldAddedExactlyOnce(int writesBeforeKill)
    {
        var dying = new DyingPrefs(writesBeforeKill);
        dying.inner.SetInt("gold", 40);
        dying.inner.SetString(PurchaseLedger.Key, "OLD1");
        new GameEngine(new EngineOptions { prefs = dying });
        Vars.Reset();
        Vars.gold = 40;
        try
        {
            new PurchaseLedger(dying).Credit("T9", 200);
        }
        catch (OperationCanceledException)
        {
        }

        // The next run: the store delivers T9 again because it was never confirmed.
        new GameEngine(new EngineOptions { prefs = dying.inner });
        Vars.Reset();
        var ledger = new PurchaseLedger(dying.inner);
        ledger.Recover();
        var creditedAgain = ledger.Credit("T9", 200);

        Assert.Equal(240, dying.inner.GetInt("gold"));
        Assert.Equal(240, Vars.gold);
        Assert.Equal(writesBeforeKill == 0, creditedAgain);
        Assert.True(ledger.IsHandled("OLD1"));
        Assert.True(ledger.IsHandled("T9"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a;b")]
    [InlineData("a|b")]
    [InlineData("x y")]
    [InlineData("abc\n")]
    public void APurchaseWithAnUnacceptableTransactionIdIsNotCredited(string transaction)
    {
        var f = new ShopFixture();
        f.manager.ProcessPurchase(new StorePurchase("gold_500", transaction));
        f.Run(0.1f);
        Assert.Equal(0, Vars.gold);
        Assert.Empty(f.store.confirms);
    }

    [Fact]
    public void APurchaseDeliveredAfterItsShopClosedIsStillCreditedByItsProduct()
    {
        var f = new ShopFixture();
        f.store.outcomes.Enqueue(StoreOutcome.Nothing);
        f.shop!.buyGoldClick(1);
        f.engine.Destroy(f.shop.node);
        f.engine.Step(ShopFixture.Dt);
        Assert.False(Vars.isIAP);

        f.manager.ProcessPurchase(new StorePurchase("gold_200", "LATE1"));
        f.Run(0.1f);

        Assert.Equal(200, Vars.gold);
        Assert.Equal(200, f.prefs.GetInt("gold"));
        Assert.False(Vars.isIAP);
        Assert.Single(f.store.confirms);
    }

    [Fact]
    public void TheBackKeyAndTheCloseButtonWaitForThePurchase()
    {
        var f = new ShopFixture();
        var closed = 0;
        f.shop!.closeAction = () => closed++;
        f.store.outcomes.Enqueue(StoreOutcome.Nothing);
        f.shop.buyGoldClick(1);
        f.engine.input.KeyDown(Key.Escape);
        f.engine.Step(ShopFixture.Dt);
        f.engine.input.KeyUp(Key.Escape);
        Assert.False(f.shop.closeBtn!.interactable);
        f.shop.closePanel();
        f.engine.Step(ShopFixture.Dt);
        Assert.False(f.shop.isDestroyed);

        f.manager.OnPurchaseFailed("gold_100", "UserCancelled");
        f.Run(2.1f);
        Assert.True(f.shop.closeBtn.interactable);
        f.engine.input.KeyDown(Key.Escape);
        f.engine.Step(ShopFixture.Dt);

        Assert.True(f.shop.isDestroyed);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void ThePriceLabelsTakeTheStoresTextsOnceTheStoreIsReady()
    {
        var f = new ShopFixture(startStore: false);
        Assert.Equal("$ 4.9", f.shop!.buy_2_CostTxt!.text);
        f.manager.setBilling();
        f.Run(1.2f);
        Assert.Equal(["1,99 €", "3,99 €", "7,99 €"], Vars.iapCost);
        Assert.Equal(("1,99 €", "3,99 €", "7,99 €"), (f.shop.buy_1_CostTxt!.text, f.shop.buy_2_CostTxt.text, f.shop.buy_3_CostTxt!.text));
        Assert.True(f.shop.isLocalize);
    }

    [Fact]
    public void TheStoreIsInitialisedOncePerRun()
    {
        var f = new ShopFixture();
        f.manager.setBilling();
        f.Run(2.5f);
        Assert.Equal(1, f.store.initializeCalls);
        Assert.True(f.Logged("setBilling======================="));
    }

    [Theory]
    [InlineData(true, false, 500)]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 0)]
    public void OnlyADeveloperRunWithoutAWorkingStoreGrantsThePackAtOnce(bool dev, bool storeWorks, int gold)
    {
        var f = new ShopFixture(store: new ScriptedStore { failInitialize = !storeWorks });
        GameServices.grantWithoutStore = dev;
        f.store.outcomes.Enqueue(StoreOutcome.Nothing);
        f.shop!.buyGoldClick(3);
        Assert.Equal(gold, Vars.gold);
        Assert.Equal(storeWorks ? 1 : 0, f.store.started.Count);
    }

    [Fact]
    public void FreeGoldAddsThirtyAndTheButtonWaitsForAFreshAdvert()
    {
        var f = new ShopFixture(ads: a =>
        {
            a.Script(AdKind.Rewarded, true);
            a.Script(AdKind.Rewarded, false);
        });
        var button = f.shop!.freeGoldBtn!;
        Assert.True(f.shop.isReadyFreeGold);
        Assert.Equal(1f, button.color.a);

        f.shop.freeGoldClick();
        Assert.False(button.GetComponent<Button>()!.interactable);
        Assert.Equal(0.3f, button.color.a);
        f.ads.Latest(AdMobManager.MY_REWARD_AD_UNIT_ID).Close();
        f.Run(0.5f);

        Assert.Equal(30, Vars.gold);
        Assert.Equal(30, f.prefs.GetInt("gold"));
        Assert.Equal("30", f.shop.curGoldTxt!.text);
        f.shop.freeGoldClick();
        f.Run(1f);
        Assert.Equal(30, Vars.gold);
        Assert.False(f.shop.isReadyFreeGold);
    }

    [Fact]
    public void FreeGoldEarnedAfterTheShopClosedIsStillCredited()
    {
        var f = new ShopFixture();
        f.shop!.freeGoldClick();
        f.engine.Destroy(f.shop.node);
        f.ads.Latest(AdMobManager.MY_REWARD_AD_UNIT_ID).Close();
        f.Run(0.5f);
        Assert.Equal(30, f.prefs.GetInt("gold"));
    }
}
