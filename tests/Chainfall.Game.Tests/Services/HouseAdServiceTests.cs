/*
 * Plays house adverts through the advert manager and checks what the player sees and when the game
 * carries on. Each test builds an AdFixture through House, stores Probe.Go in myAction as the
 * continuation, asks for an advert and steps the engine until the probe has run. The tests touch
 * static state, so they sit in the GameState collection, whose tests xUnit runs one after another,
 * and Dispose resets that state after each case.
 */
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
            // Set inside the callback so that the settings are in force for the loads made while
            // the fixture is being built; the no-fill test reads the resulting log line as soon as
            // House returns.
            GameServices.HouseAds = settings ?? new HouseAdSettings();
            return r;
        });
    }

    private static Node? Panel(AdFixture f) => f.Engine.Find(HouseAdPanel.NodeName);

    [Fact]
    public void AnInterstitialTakesTheFocusShowsAPictureAndCanBeSkippedAfterAFewSeconds()
    {
        var f = House();
        f.Manager.myAction = f.Probe.Go;
        f.Manager.ShowInterstitialAd();
        f.Engine.Step(AdFixture.Dt);

        var panel = Panel(f)!;
        Assert.False(f.Engine.HasFocus);
        Assert.Equal("Image/ad_house_1", panel.Find("picture")!.GetComponent<Image>()!.Sprite!.Path);
        Assert.Equal("5", panel.Find("countdown/text")!.GetComponent<Text>()!.Value);
        // Just over 1.5 seconds have passed after this run and just over 2.1 after the next, so
        // the skip button has to appear between those two moments.
        f.Run(1.5f);
        Assert.False(panel.Find("skip")!.ActiveSelf);
        f.Run(0.6f);
        Assert.True(panel.Find("skip")!.ActiveSelf);

        UiClicks.Click(f.Engine, panel.Find("skip")!, AdFixture.Dt);
        var closedAround = f.Engine.Time;

        Assert.Null(Panel(f));
        Assert.True(f.RunUntil(() => f.Probe.Runs > 0, 2f));
        Assert.True(f.Engine.HasFocus);
        Assert.InRange(f.Probe.At - closedAround, AdMobManager.ActionDelay - 0.001f, AdMobManager.ActionDelay + 2 * AdFixture.Dt + 0.001f);
        Assert.Contains("Interstitial ad closed.", f.Log.Lines);
    }

    [Fact]
    public void ARewardedAdvertGrantsOnlyAtTheEndOfItsCountdownAndCannotBeSkipped()
    {
        var f = House();
        f.Manager.myAction = f.Probe.Go;
        f.Manager.rewardAdsShow();
        // Stops just short of the end of the countdown, where neither the reward nor the
        // continuation may have come yet.
        f.Run(4.9f);
        Assert.NotNull(Panel(f));
        Assert.False(Panel(f)!.Find("skip")!.ActiveSelf);
        Assert.Equal(0, f.Probe.Runs);
        Assert.DoesNotContain(f.Log.Lines, l => l.StartsWith("Rewarded ad granted", StringComparison.Ordinal));

        Assert.True(f.RunUntil(() => f.Probe.Runs > 0, 2f));

        Assert.Null(Panel(f));
        Assert.Contains("Rewarded ad granted a reward: 1", f.Log.Lines);
        Assert.True(f.Manager.isRewardLoaded);
    }

    /// <summary>
    /// The two rows fail to fill in different ways and log different lines, but in both the
    /// continuation still has to run, timed from the request because no panel ever opens.
    /// </summary>
    [Theory]
    [InlineData(0.0, true, "Interstitial ad failed to load.")]
    [InlineData(1.0, false, "Interstitial ad failed to load with error: no advert available")]
    public void WithoutAFillEveryStepRunsPointThreeSecondsAfterItsRequest(double fillRate, bool available, string line)
    {
        var f = House(new HouseAdSettings { FillRate = fillRate, Available = available });
        Assert.Contains(line, f.Log.Lines);
        f.Manager.myAction = f.Probe.Go;
        var asked = f.Engine.Time;
        f.Manager.ShowInterstitialAd();
        Assert.True(f.RunUntil(() => f.Probe.Runs > 0, 2f));
        Assert.Null(Panel(f));
        Assert.InRange(f.Probe.At - asked, AdMobManager.ActionDelay - 0.001f, AdMobManager.ActionDelay + AdFixture.Dt + 0.001f);
    }
}
