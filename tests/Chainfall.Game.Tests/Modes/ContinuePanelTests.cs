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
        for (var i = 0; i < 3; i++)
        {
            f.Open();
            Assert.True(f.goldShows);
            Assert.False(f.advertShows);
            Assert.Equal(f.panel.continueCost.ToString(System.Globalization.CultureInfo.InvariantCulture), f.panel.contGoldTxt!.text);
            paid.Add(f.panel.continueCost);
            f.panel.continueGoldBtnClick();
            f.Answered();
        }

        Assert.Equal([30, 40, 50], paid);
        Assert.Equal(80, Vars.gold);
        Assert.Equal(80, f.prefs.GetInt("gold"));
        Assert.Equal(["continueGoldComplete", "continueGoldComplete", "continueGoldComplete"], f.mode.messages);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DecliningOrANewGameBringsThePriceBackTo30(bool decline)
    {
        var f = new PanelFixture(gold: 500);
        f.Open();
        f.panel.continueGoldBtnClick();
        f.Answered();
        f.Open();
        Assert.Equal(40, f.panel.continueCost);
        if (decline)
            f.panel.closeContinue();
        else
            f.panel.resetContinueGoldCount();
        f.Answered();

        f.Open();

        Assert.Equal(30, f.panel.continueCost);
        Assert.Equal(decline, f.mode.messages.Contains("closeContinue"));
        Assert.Equal(!decline, f.log.lines.Contains("resetContinueGoldCount"));
    }

    [Fact]
    public void WithTooLittleGoldTheAdvertShowsAndGoldBoughtMeanwhileSwitchesToTheGoldButton()
    {
        var f = new PanelFixture(gold: 29);
        f.Open();
        Assert.False(f.goldShows);
        Assert.True(f.advertShows);
        Assert.True(f.panel.continueCountTxt!.node.activeSelf);
        var firstPos = f.panel.firstPos;
        Assert.Equal(firstPos, f.panel.continueTxtObj!.anchoredPosition.Y);

        GoldWallet.Add(1);
        f.engine.Step(PanelFixture.Dt);

        Assert.True(f.goldShows);
        Assert.False(f.advertShows);
        Assert.Equal("30", f.panel.contGoldTxt!.text);
        Assert.Equal("30", f.panel.goldCountTxt!.text);
        Assert.Equal(firstPos - 30f, f.panel.continueTxtObj.anchoredPosition.Y);
    }

    [Fact]
    public void AGoldContinueIsRefusedWhenTheGoldNoLongerCoversThePrice()
    {
        var f = new PanelFixture(gold: 30);
        f.Open();
        Vars.gold = 10;

        f.panel.continueGoldBtnClick();

        Assert.Equal(10, Vars.gold);
        Assert.Empty(f.mode.messages);
        Assert.Equal(0, f.panel.continueGoldCount);
        f.engine.Step(PanelFixture.Dt);
        Assert.False(f.goldShows);
        Assert.True(f.advertShows);
    }

    [Fact]
    public void APressedGoldButtonIsOffAtOnceSoASecondPressPaysNothing()
    {
        var f = new PanelFixture(gold: 100);
        f.Open();
        f.panel.continueGoldBtnClick();
        Assert.False(f.panel.continueGoldBtn!.GetComponent<Button>()!.interactable);
        f.panel.continueGoldBtnClick();
        Assert.Equal(70, Vars.gold);
        Assert.Single(f.mode.messages);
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
        Assert.True(f.advertLit);
        Assert.Equal(1f, f.panel.continueBtn!.color.a);

        f.panel.continueBtnClick();

        Assert.False(f.advertLit);
        Assert.Equal(0.3f, f.panel.continueBtn.color.a);
        f.panel.continueBtnClick();
        Assert.Single(f.ads.adverts, a => a.shown);

        f.ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_CONTINUE_ID).Close();
        f.Run(0.5f);
        Assert.Equal(["continueAdComplete"], f.mode.messages);
    }

    [Fact]
    public void WithoutAnyContinueAdvertTheButtonStaysDimAndAPressStillContinues()
    {
        var f = new PanelFixture(script: a => a.fillByDefault = false);
        f.Open();
        Assert.False(f.advertLit);
        Assert.Equal(0.3f, f.panel.continueBtn!.color.a);
        f.Run(1f);
        Assert.False(f.advertLit);

        f.panel.continueBtnClick();
        f.Run(0.5f);

        Assert.Equal(["continueAdComplete"], f.mode.messages);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAdvertContinueArrivingAfterTheOfferWasAnsweredIsIgnored(bool declined)
    {
        var f = new PanelFixture();
        f.Open();
        f.panel.continueBtnClick();
        if (declined)
            f.panel.closeContinue();
        f.Answered();
        f.ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_CONTINUE_ID).Close();
        f.Run(0.5f);

        Assert.Equal(declined ? ["closeContinue"] : [], f.mode.messages);
    }

    [Fact]
    public void SetRoundZeroChangesNothing()
    {
        var f = new PanelFixture(gold: 100);
        f.panel.node.SetActive(true);
        f.panel.setRound(0);
        f.engine.Step(PanelFixture.Dt);
        Assert.Equal(0, f.panel.continueCost);
        Assert.Equal(0f, f.panel.firstPos);
        Assert.Equal("", f.panel.curRoundTxt!.text);
    }

    [Fact]
    public void TheStageNumberAndItsLabelAreCentredAsOneGroup()
    {
        var f = new PanelFixture();
        f.Open(stage: 123);
        f.Run(0.1f);

        var label = f.panel.roundTxtImg!.node;
        var number = f.panel.curRoundTxt!;
        Assert.Equal("123", number.text);
        var w = label.size.X;
        var t = number.preferredWidth;
        Assert.True(t > 0f);
        Assert.Equal(-(w + t) / 2f, label.anchoredPosition.X, 3);
        Assert.Equal(label.anchoredPosition.X + w, number.node.anchoredPosition.X, 3);
    }

    [Fact]
    public void ClassicShowsNoStage()
    {
        var f = new PanelFixture();
        f.Open(stage: 4);
        f.Answered();
        f.Open();
        Assert.False(f.panel.roundTxtImg!.node.activeSelf);
        Assert.False(f.panel.curRoundTxt!.node.activeSelf);
        Assert.Equal("3", f.panel.continueCountTxt!.text);
    }

    [Fact]
    public void TheGoldButtonIsReachableByAClickOnTheScreen()
    {
        var f = new PanelFixture(gold: 30);
        f.Open();
        var hit = f.engine.ButtonAt(f.panel.continueGoldBtn!.worldRect.center);
        Assert.Same(f.panel.continueGoldBtn.GetComponent<Button>(), hit);
        UiClicks.Click(f.engine, f.panel.continueGoldBtn);
        Assert.Equal(["continueGoldComplete"], f.mode.messages);
        Assert.Equal(0, Vars.gold);
    }

    [Theory]
    [InlineData("resumeBtn", "resumeBtnClick")]
    [InlineData("replayBtn", "replayBtnClick")]
    [InlineData("homeBtn", "homeBtnClick")]
    public void EachPauseButtonSendsItsMessage(string button, string message)
    {
        var f = new PanelFixture();
        f.pause.node.SetActive(true);
        f.engine.Step(PanelFixture.Dt);
        UiClicks.Click(f.engine, f.pause.node.FindDeep(button)!);
        Assert.Equal([message], f.mode.messages);
    }

    [Fact]
    public void WhenAdvertsAreSkippedTheAdvertContinueIsOfferedAndRunsWithoutOne()
    {
        var f = new PanelFixture(script: a => a.fillByDefault = false);
        GameServices.skipAdverts = true;
        f.Open();
        Assert.True(f.advertLit);

        f.panel.continueBtnClick();
        f.Run(0.5f);

        Assert.Equal(["continueAdComplete"], f.mode.messages);
    }
}
