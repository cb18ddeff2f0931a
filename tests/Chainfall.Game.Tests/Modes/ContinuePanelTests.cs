/*
 * Tests the continue offer and the pause panel on a PanelFixture, whose mode records the messages
 * the panels send. The usual path is to open the offer, press a button or decline, call Answered,
 * and then compare gold, price and messages. Gold is paid at the press, while an advert continue
 * reports only after the advert has closed and some engine time has run. The price is kept between
 * openings, so the order of opening and answering matters.
 */
using Chainfall.Engine.UI;
using Chainfall.Game.Services;
using Chainfall.Game.Services.Adverts;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Modes;

[Collection("GameState")]
public sealed class ContinuePanelTests : IDisposable
{
    public void Dispose()
    {
        Vars.Reset();
        GameServices.Reset();
    }

    [Fact]
    public void GoldContinuesCost30Then40Then50AndTheGoldIsStoredEachTime()
    {
        var f = new PanelFixture(gold: 200);
        var paid = new List<int>();
        // Starting from 200 gold, the three rounds pay 30, 40 and 50 and leave 80. Each round is
        // answered before the next opens, as the price moves on from one offer to the next.
        for (var i = 0; i < 3; i++)
        {
            f.Open();
            Assert.True(f.GoldShows);
            Assert.False(f.AdvertShows);
            Assert.Equal(f.Panel.continueCost.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Panel.contGoldTxt!.Value);
            paid.Add(f.Panel.continueCost);
            f.Panel.continueGoldBtnClick();
            f.Answered();
        }

        Assert.Equal([30, 40, 50], paid);
        Assert.Equal(80, Vars.gold);
        Assert.Equal(80, f.Prefs.GetInt("gold"));
        Assert.Equal(["continueGoldComplete", "continueGoldComplete", "continueGoldComplete"], f.Mode.Messages);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DecliningOrANewGameBringsThePriceBackTo30(bool decline)
    {
        // 500 gold covers every price here, so the price alone is under test. One purchase first
        // raises it to 40, otherwise a return to 30 would prove nothing.
        var f = new PanelFixture(gold: 500);
        f.Open();
        f.Panel.continueGoldBtnClick();
        f.Answered();
        f.Open();
        Assert.Equal(40, f.Panel.continueCost);
        if (decline)
            f.Panel.closeContinue();
        else
            f.Panel.resetContinueGoldCount();
        f.Answered();

        f.Open();

        Assert.Equal(30, f.Panel.continueCost);
        // Both ways reset the price, but only declining tells the mode. The reset for a new game
        // leaves a log line and sends no closeContinue.
        Assert.Equal(decline, f.Mode.Messages.Contains("closeContinue"));
        Assert.Equal(!decline, f.Log.Lines.Contains("resetContinueGoldCount"));
    }

    [Fact]
    public void WithTooLittleGoldTheAdvertShowsAndGoldBoughtMeanwhileSwitchesToTheGoldButton()
    {
        // 29 is one below the first price of 30, so the offer falls back to the advert. Adding a
        // single gold then crosses the limit exactly.
        var f = new PanelFixture(gold: 29);
        f.Open();
        Assert.False(f.GoldShows);
        Assert.True(f.AdvertShows);
        Assert.True(f.Panel.continueCountTxt!.Node.ActiveSelf);
        var firstPos = f.Panel.firstPos;
        Assert.Equal(firstPos, f.Panel.continueTxtObj!.AnchoredPosition.Y);

        GoldWallet.Add(1);
        // The panel compares gold with the price again as the engine steps, so the switch needs a
        // frame but no new opening of the offer.
        f.Engine.Step(PanelFixture.Dt);

        Assert.True(f.GoldShows);
        Assert.False(f.AdvertShows);
        Assert.Equal("30", f.Panel.contGoldTxt!.Value);
        Assert.Equal("30", f.Panel.goldCountTxt!.Value);
        // The text sits 30 units lower with the gold button than with the advert button, measured
        // from the position stored in firstPos.
        Assert.Equal(firstPos - 30f, f.Panel.continueTxtObj.AnchoredPosition.Y);
    }

    [Fact]
    public void AGoldContinueIsRefusedWhenTheGoldNoLongerCoversThePrice()
    {
        var f = new PanelFixture(gold: 30);
        f.Open();
        // The gold drops after the offer has already shown its gold button, so the press itself
        // has to check the price again. Nothing is paid, sent or counted, and the next frame shows
        // the advert button.
        Vars.gold = 10;

        f.Panel.continueGoldBtnClick();

        Assert.Equal(10, Vars.gold);
        Assert.Empty(f.Mode.Messages);
        Assert.Equal(0, f.Panel.continueGoldCount);
        f.Engine.Step(PanelFixture.Dt);
        Assert.False(f.GoldShows);
        Assert.True(f.AdvertShows);
    }

    [Fact]
    public void APressedGoldButtonIsOffAtOnceSoASecondPressPaysNothing()
    {
        // After the first payment 70 gold is left, enough for the next price of 40. The second
        // press therefore cannot be refused for lack of gold.
        var f = new PanelFixture(gold: 100);
        f.Open();
        f.Panel.continueGoldBtnClick();
        Assert.False(f.Panel.continueGoldBtn!.GetComponent<Button>()!.Interactable);
        // The handler is called directly, past the button's Interactable flag, so it must refuse
        // the second press by itself.
        f.Panel.continueGoldBtnClick();
        Assert.Equal(70, Vars.gold);
        Assert.Single(f.Mode.Messages);
    }

    [Fact]
    public void TheAdvertButtonDimsAtThePressAndLightsWhenAFreshAdvertIsReady()
    {
        var f = new PanelFixture(script: a =>
        {
            a.Script(AdKind.Interstitial, true);
            a.Script(AdKind.Interstitial, true);
            a.Script(AdKind.Interstitial, true);
        });
        f.Open();
        Assert.True(f.AdvertLit);
        Assert.Equal(1f, f.Panel.continueBtn!.Color.A);

        f.Panel.continueBtnClick();

        Assert.False(f.AdvertLit);
        Assert.Equal(0.3f, f.Panel.continueBtn.Color.A);
        f.Panel.continueBtnClick();
        // The second press above must not show another advert: exactly one has been shown.
        Assert.Single(f.Ads.Adverts, a => a.Shown);

        // The message to the mode follows the closing of the advert, not the press, and may take
        // up to half a second.
        f.Ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_CONTINUE_ID).Close();
        f.Run(0.5f);
        Assert.Equal(["continueAdComplete"], f.Mode.Messages);
    }

    [Fact]
    public void WithoutAnyContinueAdvertTheButtonStaysDimAndAPressStillContinues()
    {
        var f = new PanelFixture(script: a => a.FillByDefault = false);
        f.Open();
        Assert.False(f.AdvertLit);
        Assert.Equal(0.3f, f.Panel.continueBtn!.Color.A);
        // Waiting a second shows that the button does not light up by itself when no advert
        // arrives. The press below still continues the game, so a player without adverts is not
        // stuck.
        f.Run(1f);
        Assert.False(f.AdvertLit);

        f.Panel.continueBtnClick();
        f.Run(0.5f);

        Assert.Equal(["continueAdComplete"], f.Mode.Messages);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAdvertContinueArrivingAfterTheOfferWasAnsweredIsIgnored(bool declined)
    {
        var f = new PanelFixture();
        f.Open();
        f.Panel.continueBtnClick();
        // The offer is answered while its advert is still open, either by declining or by Answered
        // alone. Closing the advert afterwards must add no continueAdComplete, so the list holds
        // closeContinue or nothing.
        if (declined)
            f.Panel.closeContinue();
        f.Answered();
        f.Ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_CONTINUE_ID).Close();
        f.Run(0.5f);

        Assert.Equal(declined ? ["closeContinue"] : [], f.Mode.Messages);
    }

    [Fact]
    public void SetRoundZeroChangesNothing()
    {
        var f = new PanelFixture(gold: 100);
        f.Panel.Node.SetActive(true);
        // Round 0 leaves the panel as it was: no price, no stored text position and an empty stage
        // number.
        f.Panel.setRound(0);
        f.Engine.Step(PanelFixture.Dt);
        Assert.Equal(0, f.Panel.continueCost);
        Assert.Equal(0f, f.Panel.firstPos);
        Assert.Equal("", f.Panel.curRoundTxt!.Value);
    }

    [Fact]
    public void TheStageNumberAndItsLabelAreCentredAsOneGroup()
    {
        var f = new PanelFixture();
        f.Open(stage: 123);
        f.Run(0.1f);

        var label = f.Panel.roundTxtImg!.Node;
        var number = f.Panel.curRoundTxt!;
        Assert.Equal("123", number.Value);
        var w = label.Size.X;
        var t = number.PreferredWidth;
        Assert.True(t > 0f);
        // The pair is centred on 0. With a label 60 wide and a number 40 wide, the label starts at
        // -(60 + 40) / 2 = -50 and the number at -50 + 60 = 10, ending at 50.
        Assert.Equal(-(w + t) / 2f, label.AnchoredPosition.X, 3);
        Assert.Equal(label.AnchoredPosition.X + w, number.Node.AnchoredPosition.X, 3);
    }

    [Fact]
    public void ClassicShowsNoStage()
    {
        var f = new PanelFixture();
        // The first opening shows a stage, so the second one, without a stage, has to hide the
        // label and number and not merely leave them hidden.
        f.Open(stage: 4);
        f.Answered();
        f.Open();
        Assert.False(f.Panel.roundTxtImg!.Node.ActiveSelf);
        Assert.False(f.Panel.curRoundTxt!.Node.ActiveSelf);
        Assert.Equal("3", f.Panel.continueCountTxt!.Value);
    }

    [Fact]
    public void TheGoldButtonIsReachableByAClickOnTheScreen()
    {
        var f = new PanelFixture(gold: 30);
        f.Open();
        // The hit test proves that no other button covers the gold button before the click goes
        // through the screen.
        var hit = f.Engine.ButtonAt(f.Panel.continueGoldBtn!.WorldRect.Center);
        Assert.Same(f.Panel.continueGoldBtn.GetComponent<Button>(), hit);
        UiClicks.Click(f.Engine, f.Panel.continueGoldBtn);
        Assert.Equal(["continueGoldComplete"], f.Mode.Messages);
        Assert.Equal(0, Vars.gold);
    }

    [Theory]
    [InlineData("resumeBtn", "resumeBtnClick")]
    [InlineData("replayBtn", "replayBtnClick")]
    [InlineData("homeBtn", "homeBtnClick")]
    public void EachPauseButtonSendsItsMessage(string button, string message)
    {
        var f = new PanelFixture();
        f.Pause.Node.SetActive(true);
        f.Engine.Step(PanelFixture.Dt);
        // The click goes through the engine to the button found by name, so the wiring from button
        // to message is tested too.
        UiClicks.Click(f.Engine, f.Pause.Node.FindDeep(button)!);
        Assert.Equal([message], f.Mode.Messages);
    }

    [Fact]
    public void WhenAdvertsAreSkippedTheAdvertContinueIsOfferedAndRunsWithoutOne()
    {
        var f = new PanelFixture(script: a => a.FillByDefault = false);
        // Set before the offer opens, because the button's lit state is checked straight after
        // opening. No advert fills here, yet the button is lit.
        GameServices.SkipAdverts = true;
        f.Open();
        Assert.True(f.AdvertLit);

        f.Panel.continueBtnClick();
        f.Run(0.5f);

        Assert.Equal(["continueAdComplete"], f.Mode.Messages);
    }
}
