/*
 * Follows gold purchases from the shop's click through the scripted store and the purchase manager
 * to the wallet, the stored preferences and the result picture. Most tests build a ShopFixture,
 * queue a StoreOutcome, click a pack and step the engine, because a delivered purchase is credited
 * in the frame loop and not inside the click. The rule behind many of them is that a transaction
 * adds its gold exactly once, whatever is repeated, interrupted or late. Vars and GameServices are
 * static, hence the shared GameState collection and the resets in Dispose.
 */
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
        // A balance that is not zero shows that the pack is added to it and does not replace it:
        // pack 1 must end at 7 + 100 = 107.
        GoldWallet.Add(7);
        f.Shop!.buyGoldClick(pack);
        Assert.True(Vars.isIAP);
        Assert.True(f.Result("loadingImg").ActiveSelf);

        // The store has already delivered during the click, but the gold, the confirmation and the
        // result picture only appear with this frame.
        f.Engine.Step(ShopFixture.Dt);

        Assert.Equal([product], f.Store.Started);
        Assert.Equal(7 + gold, Vars.gold);
        Assert.Equal(7 + gold, f.Prefs.GetInt("gold"));
        var (confirmed, storedAtConfirm) = Assert.Single(f.Store.Confirms);
        Assert.Equal(product, confirmed.productId);
        // The store reads the saved gold at the moment of confirmation. A confirmed purchase is
        // not delivered again, so confirming before saving could lose the gold if the process died
        // in between.
        Assert.Equal(7 + gold, storedAtConfirm);
        Assert.Equal((7 + gold).ToString(CultureInfo.InvariantCulture), f.Shop.curGoldTxt!.Value);
        var result = f.Result("resultImg");
        Assert.False(f.Result("loadingImg").ActiveSelf);
        Assert.Equal("TextLocalize/puchase01_kr", result.GetComponent<Image>()!.Sprite!.Path);
        Assert.Equal(new Vector2(440f, 84f), result.Size);
        Assert.True(f.Logged("purchaseSuccess"));

        // The result panel is still up after 1.9 seconds and gone after 2.1, and isIAP is released
        // with it.
        f.Run(1.9f);
        Assert.True(f.Shop.resultPanel!.ActiveSelf);
        f.Run(0.2f);
        Assert.False(f.Shop.resultPanel.ActiveSelf);
        Assert.False(Vars.isIAP);
    }

    /// <summary>
    /// The second value is the start of an expected log line, or null where the test does not look
    /// at the log.
    /// </summary>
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
        f.Store.Outcomes.Enqueue(outcome);
        f.Shop!.buyGoldClick(2);
        f.Engine.Step(ShopFixture.Dt);

        Assert.Equal(0, Vars.gold);
        Assert.Equal(0, f.Prefs.GetInt("gold"));
        Assert.Equal("TextLocalize/puchase03_kr", f.Result("resultImg").GetComponent<Image>()!.Sprite!.Path);
        if (logStart != null)
            Assert.Contains(f.Log.Lines, l => l.StartsWith(logStart, StringComparison.Ordinal));
        f.Run(2.1f);
        Assert.False(Vars.isIAP);
        Assert.False(f.Shop.resultPanel!.ActiveSelf);
    }

    /// <summary>
    /// The rows are, in order, a store never started, a store whose start failed, a known product
    /// marked unavailable, and a pack number beyond the three on sale. The first two share a
    /// message, so the last assertion tells them apart by the initialisation failure in the log.
    /// </summary>
    [Theory]
    [InlineData(false, true, 2, "BuyProductID FAIL. Not initialized.")]
    [InlineData(true, true, 2, "BuyProductID FAIL. Not initialized.")]
    [InlineData(false, false, 2, "BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase")]
    [InlineData(false, false, 4, "BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase")]
    public void APurchaseTheStoreCannotStartFailsAtOnce(bool failInit, bool notStarted, int pack, string line)
    {
        var store = new ScriptedStore { FailInitialize = failInit };
        store.Unavailable.Add("gold_200");
        // A store that is to fail its initialisation must still be started, so the second row
        // starts it although notStarted is true.
        var f = new ShopFixture(store: store, startStore: !notStarted || failInit);
        // No frame is stepped after the click, so the failure has to be shown within the call
        // itself.
        f.Shop!.buyGoldClick(pack);

        Assert.True(f.Logged(line));
        Assert.Empty(f.Store.Started);
        Assert.Equal(0, Vars.gold);
        Assert.True(f.Result("resultImg").ActiveSelf);
        Assert.Equal(failInit, f.Logged("OnInitializeFailed============================"));
    }

    [Fact]
    public void APurchaseDeliveredTwiceIsCreditedOnce()
    {
        var f = new ShopFixture();
        f.Store.Outcomes.Enqueue(StoreOutcome.DeliverTwice);
        f.Shop!.buyGoldClick(3);
        f.Run(0.2f);
        // The same transaction arrives a third time, now after it has been credited and confirmed.
        f.Store.Redeliver(f.Store.Confirms[0].purchase);
        f.Run(0.2f);

        Assert.Equal(500, Vars.gold);
        Assert.Equal(500, f.Prefs.GetInt("gold"));
        // Each of the three deliveries is confirmed although only the first adds gold; a duplicate
        // left unconfirmed would be delivered again at the next start.
        Assert.Equal(3, f.Store.Confirms.Count);
        Assert.Empty(f.Store.Unconfirmed);
    }

    [Fact]
    public void APurchaseKilledBeforeItsCreditIsCreditedOnceByTheNextRun()
    {
        var prefs = new MemoryPrefs();
        var store = new ScriptedStore();
        var first = new ShopFixture(prefs, store);
        // No step follows, so the purchase is delivered but not processed, and the store keeps it
        // as unconfirmed.
        first.Shop!.buyGoldClick(1);
        // The process dies before the delivered purchase reaches the frame loop: nothing credited, nothing confirmed.
        Assert.Equal(0, prefs.GetInt("gold"));
        Assert.Single(store.Unconfirmed);

        // Reusing the same preferences and store stands for a restart. Starting the store delivers
        // the unconfirmed purchase again, and the frames run by the constructor credit it without
        // any shop open.
        var second = new ShopFixture(prefs, store, openShop: false);
        Assert.Equal(100, Vars.gold);
        Assert.Equal(100, prefs.GetInt("gold"));
        Assert.Empty(store.Unconfirmed);

        // The credit must also be remembered after confirmation, so another delivery of the same
        // transaction leaves the 100 unchanged.
        second.Store.Redeliver(store.Confirms[0].purchase);
        second.Run(0.2f);
        Assert.Equal(100, prefs.GetInt("gold"));
    }

    /// <summary>Preferences that stop writing after a number of writes, as a process killed at that moment.</summary>
    private sealed class DyingPrefs(int writesLeft) : IPrefs
    {
        public readonly MemoryPrefs Inner = new();
        private int _left = writesLeft;

        public int GetInt(string key, int defaultValue = 0) => Inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => Inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) => Write(() => Inner.SetInt(key, value));
        public void SetFloat(string key, float value) => Write(() => Inner.SetFloat(key, value));
        public void SetString(string key, string value) => Write(() => Inner.SetString(key, value));
        public bool HasKey(string key) => Inner.HasKey(key);
        public void DeleteKey(string key) => Write(() => Inner.DeleteKey(key));

        private void Write(Action write)
        {
            // The counter is tested before it is lowered, so with writesLeft 2 two writes pass and
            // the third throws. It keeps falling afterwards, so later writes throw as well, while
            // reads still work.
            if (_left-- <= 0)
                throw new OperationCanceledException("killed");
            write();
        }
    }

    /// <summary>
    /// With 0 writes nothing about T9 was saved, so the second run credits it afresh and Credit
    /// returns true. From 1 write on, the saved record is enough for Recover to settle it and
    /// Credit returns false. Either way 40 + 200 = 240.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ACreditInterruptedAtAnyWriteEndsWithTheGoldAddedExactlyOnce(int writesBeforeKill)
    {
        var dying = new DyingPrefs(writesBeforeKill);
        dying.Inner.SetInt("gold", 40);
        // An earlier handled transaction is in the ledger from the start, to show that neither the
        // interruption nor the recovery loses it.
        dying.Inner.SetString(PurchaseLedger.Key, "OLD1");
        new GameEngine(new EngineOptions { Prefs = dying });
        Vars.Reset();
        Vars.gold = 40;
        // The catch lets the test go on whether the allowed writes ran out during the credit or
        // were enough to finish it.
        try
        {
            new PurchaseLedger(dying).Credit("T9", 200);
        }
        catch (OperationCanceledException)
        {
        }

        // The next run: the store delivers T9 again because it was never confirmed.
        new GameEngine(new EngineOptions { Prefs = dying.Inner });
        Vars.Reset();
        var ledger = new PurchaseLedger(dying.Inner);
        // Recovery has to come before the repeated credit, because it finishes what the
        // interrupted run left half done; the second Credit then only has to recognise the
        // transaction.
        ledger.Recover();
        var creditedAgain = ledger.Credit("T9", 200);

        Assert.Equal(240, dying.Inner.GetInt("gold"));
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
        // Handed straight to the manager, since the scripted store only makes ids of its own form.
        // A refused purchase must be neither credited nor confirmed.
        f.Manager.ProcessPurchase(new StorePurchase("gold_500", transaction));
        f.Run(0.1f);
        Assert.Equal(0, Vars.gold);
        Assert.Empty(f.Store.Confirms);
    }

    [Fact]
    public void APurchaseDeliveredAfterItsShopClosedIsStillCreditedByItsProduct()
    {
        var f = new ShopFixture();
        // The store takes the purchase and never answers, so it is still open when the shop is
        // destroyed; isIAP has to be released all the same.
        f.Store.Outcomes.Enqueue(StoreOutcome.Nothing);
        f.Shop!.buyGoldClick(1);
        f.Engine.Destroy(f.Shop.Node);
        f.Engine.Step(ShopFixture.Dt);
        Assert.False(Vars.isIAP);

        // The click was for gold_100 but the delivery is gold_200, so the 200 credited can only
        // come from the delivered product and not from the remembered click.
        f.Manager.ProcessPurchase(new StorePurchase("gold_200", "LATE1"));
        f.Run(0.1f);

        Assert.Equal(200, Vars.gold);
        Assert.Equal(200, f.Prefs.GetInt("gold"));
        Assert.False(Vars.isIAP);
        Assert.Single(f.Store.Confirms);
    }

    [Fact]
    public void TheBackKeyAndTheCloseButtonWaitForThePurchase()
    {
        var f = new ShopFixture();
        var closed = 0;
        f.Shop!.closeAction = () => closed++;
        f.Store.Outcomes.Enqueue(StoreOutcome.Nothing);
        f.Shop.buyGoldClick(1);
        f.Engine.Input.KeyDown(Key.Escape);
        f.Engine.Step(ShopFixture.Dt);
        // The key is released so that the later KeyDown counts as a new press.
        f.Engine.Input.KeyUp(Key.Escape);
        Assert.False(f.Shop.closeBtn!.Interactable);
        f.Shop.closePanel();
        f.Engine.Step(ShopFixture.Dt);
        Assert.False(f.Shop.IsDestroyed);

        // The failure ends the open purchase, and the button works again once the result has had
        // its two seconds on screen.
        f.Manager.OnPurchaseFailed("gold_100", "UserCancelled");
        f.Run(2.1f);
        Assert.True(f.Shop.closeBtn.Interactable);
        f.Engine.Input.KeyDown(Key.Escape);
        f.Engine.Step(ShopFixture.Dt);

        Assert.True(f.Shop.IsDestroyed);
        // Exactly one call shows that the two blocked attempts did not run the close action
        // either.
        Assert.Equal(1, closed);
    }

    [Fact]
    public void ThePriceLabelsTakeTheStoresTextsOnceTheStoreIsReady()
    {
        var f = new ShopFixture(startStore: false);
        // Until the store has answered, the label shows the text built into the layout.
        Assert.Equal("$ 4.9", f.Shop!.buy_2_CostTxt!.Value);
        f.Manager.setBilling();
        f.Run(1.2f);
        Assert.Equal(["1,99 €", "3,99 €", "7,99 €"], Vars.iapCost);
        Assert.Equal(("1,99 €", "3,99 €", "7,99 €"), (f.Shop.buy_1_CostTxt!.Value, f.Shop.buy_2_CostTxt.Value, f.Shop.buy_3_CostTxt!.Value));
        Assert.True(f.Shop.isLocalize);
    }

    [Fact]
    public void TheStoreIsInitialisedOncePerRun()
    {
        var f = new ShopFixture();
        // The fixture has already started the store, so this second call must not initialise it
        // again, even after more time than the first start needed.
        f.Manager.setBilling();
        f.Run(2.5f);
        Assert.Equal(1, f.Store.InitializeCalls);
        Assert.True(f.Logged("setBilling======================="));
    }

    [Theory]
    [InlineData(true, false, 500)]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 0)]
    public void OnlyADeveloperRunWithoutAWorkingStoreGrantsThePackAtOnce(bool dev, bool storeWorks, int gold)
    {
        var f = new ShopFixture(store: new ScriptedStore { FailInitialize = !storeWorks });
        // Set after the fixture is built, because its constructor resets GameServices. The gold is
        // then checked without stepping a frame, since the grant happens inside the click.
        GameServices.GrantWithoutStore = dev;
        f.Store.Outcomes.Enqueue(StoreOutcome.Nothing);
        f.Shop!.buyGoldClick(3);
        Assert.Equal(gold, Vars.gold);
        Assert.Equal(storeWorks ? 1 : 0, f.Store.Started.Count);
    }

    [Fact]
    public void FreeGoldAddsThirtyAndTheButtonWaitsForAFreshAdvert()
    {
        var f = new ShopFixture(ads: a =>
        {
            // The first rewarded load, made as the fixture is built, fills; the reload after that
            // advert is used does not, so the button stays dimmed and the second click adds
            // nothing to the 30.
            a.Script(AdKind.Rewarded, true);
            a.Script(AdKind.Rewarded, false);
        });
        var button = f.Shop!.freeGoldBtn!;
        Assert.True(f.Shop.isReadyFreeGold);
        Assert.Equal(1f, button.Color.A);

        f.Shop.freeGoldClick();
        Assert.False(button.GetComponent<Button>()!.Interactable);
        Assert.Equal(0.3f, button.Color.A);
        f.Ads.Latest(AdMobManager.MY_REWARD_AD_UNIT_ID).Close();
        f.Run(0.5f);

        Assert.Equal(30, Vars.gold);
        Assert.Equal(30, f.Prefs.GetInt("gold"));
        Assert.Equal("30", f.Shop.curGoldTxt!.Value);
        f.Shop.freeGoldClick();
        f.Run(1f);
        Assert.Equal(30, Vars.gold);
        Assert.False(f.Shop.isReadyFreeGold);
    }

    [Fact]
    public void FreeGoldEarnedAfterTheShopClosedIsStillCredited()
    {
        var f = new ShopFixture();
        f.Shop!.freeGoldClick();
        // The shop that asked for the advert is gone before the advert closes, so the credit must
        // not depend on it.
        f.Engine.Destroy(f.Shop.Node);
        f.Ads.Latest(AdMobManager.MY_REWARD_AD_UNIT_ID).Close();
        f.Run(0.5f);
        Assert.Equal(30, f.Prefs.GetInt("gold"));
    }
}
