using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Services;
using Chainfall.Game.Services.Adverts;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Services;

[Collection("GameState")]
public sealed class HouseAdServiceTests : IDisposable
{
    public void Dispose()
    {
        Vars.Reset();
        GameServices.Reset();
    }

    private static AdFixture House(HouseAdSettings? settings = null)
    {
        return new AdFixture(house: true, resources: r =>
        {
            r.AddPicture("Image/ad_house_1", 768, 1280);
            GameServices.houseAds = settings ?? new HouseAdSettings();
            return r;
        });
    }

    private static Node? Panel(AdFixture f) => f.engine.Find(HouseAdPanel.NodeName);

    [Fact]
    public void AnInterstitialTakesTheFocusShowsAPictureAndCanBeSkippedAfterAFewSeconds()
    {
        var f = House();
        f.manager.myAction = f.probe.Go;
        f.manager.ShowInterstitialAd();
        f.engine.Step(AdFixture.Dt);

        var panel = Panel(f)!;
        Assert.False(f.engine.hasFocus);
        Assert.Equal("Image/ad_house_1", panel.Find("picture")!.GetComponent<Image>()!.sprite!.path);
        Assert.Equal("5", panel.Find("countdown/text")!.GetComponent<Text>()!.text);
        f.Run(1.5f);
        Assert.False(panel.Find("skip")!.activeSelf);
        f.Run(0.6f);
        Assert.True(panel.Find("skip")!.activeSelf);

        UiClicks.Click(f.engine, panel.Find("skip")!, AdFixture.Dt);
        var closedAround = f.engine.time;

        Assert.Null(Panel(f));
        Assert.True(f.RunUntil(() => f.probe.runs > 0, 2f));
        Assert.True(f.engine.hasFocus);
        Assert.InRange(f.probe.at - closedAround, AdMobManager.ActionDelay - 0.001f, AdMobManager.ActionDelay + 2 * AdFixture.Dt + 0.001f);
        Assert.Contains("Interstitial ad closed.", f.log.lines);
    }

    [Fact]
    public void ARewardedAdvertGrantsOnlyAtTheEndOfItsCountdownAndCannotBeSkipped()
    {
        var f = House();
        f.manager.myAction = f.probe.Go;
        f.manager.rewardAdsShow();
        f.Run(4.9f);
        Assert.NotNull(Panel(f));
        Assert.False(Panel(f)!.Find("skip")!.activeSelf);
        Assert.Equal(0, f.probe.runs);
        Assert.DoesNotContain(f.log.lines, l => l.StartsWith("Rewarded ad granted", StringComparison.Ordinal));

        Assert.True(f.RunUntil(() => f.probe.runs > 0, 2f));

        Assert.Null(Panel(f));
        Assert.Contains("Rewarded ad granted a reward: 1", f.log.lines);
        Assert.True(f.manager.isRewardLoaded);
    }

    [Theory]
    [InlineData(0.0, true, "Interstitial ad failed to load.")]
    [InlineData(1.0, false, "Interstitial ad failed to load with error: no advert available")]
    public void WithoutAFillEveryStepRunsPointThreeSecondsAfterItsRequest(double fillRate, bool available, string line)
    {
        var f = House(new HouseAdSettings { fillRate = fillRate, available = available });
        Assert.Contains(line, f.log.lines);
        f.manager.myAction = f.probe.Go;
        var asked = f.engine.time;
        f.manager.ShowInterstitialAd();
        Assert.True(f.RunUntil(() => f.probe.runs > 0, 2f));
        Assert.Null(Panel(f));
        Assert.InRange(f.probe.at - asked, AdMobManager.ActionDelay - 0.001f, AdMobManager.ActionDelay + AdFixture.Dt + 0.001f);
    }
}
