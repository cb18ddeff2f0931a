using Chainfall.Game.Services;
using Chainfall.Game.Services.Adverts;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Services;

[Collection("GameState")]
public sealed class AdMobManagerTests : IDisposable
{
    public void Dispose()
    {
        Vars.Reset();
        GameServices.Reset();
    }

    public enum Show
    {
        Interstitial,
        Continue,
        Rewarded,
    }

    private static void Request(AdMobManager m, Show show)
    {
        switch (show)
        {
            case Show.Interstitial:
                m.ShowInterstitialAd();
                break;
            case Show.Continue:
                m.ShowInterstitialAd_continue();
                break;
            default:
                m.rewardAdsShow();
                break;
        }
    }

    private static string Unit(Show show) => show switch
    {
        Show.Interstitial => AdMobManager.MY_INTERSTISIALS_AD_UNIT_ID,
        Show.Continue => AdMobManager.MY_INTERSTISIALS_AD_CONTINUE_ID,
        _ => AdMobManager.MY_REWARD_AD_UNIT_ID,
    };

    /// <summary>The step ran once, 0.3 s (within a frame) after <paramref name="trigger"/>.</summary>
    private static void RanOnceAfter(AdFixture f, float trigger)
    {
        Assert.True(f.RunUntil(() => f.probe.runs > 0, 5f));
        Assert.InRange(f.probe.at - trigger, AdMobManager.ActionDelay - 1e-3f, AdMobManager.ActionDelay + AdFixture.Dt + 1e-3f);
        f.Run(2f);
        Assert.Equal(1, f.probe.runs);
        Assert.Null(f.manager.myAction);
    }

    public static TheoryData<Show, bool, bool> ShownAdvertEndings()
    {
        var data = new TheoryData<Show, bool, bool>();
        foreach (var show in Enum.GetValues<Show>())
        {
            // closed event, focus lost and regained
            data.Add(show, true, true);
            data.Add(show, false, true);
            data.Add(show, true, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShownAdvertEndings))]
    public void AShownAdvertRunsTheStepOnce_PointThreeSecondsAfterTheGameIsBack(Show show, bool closes, bool focus)
    {
        var f = new AdFixture();
        f.manager.myAction = f.probe.Go;
        Request(f.manager, show);
        var ad = f.ads.Latest(Unit(show));
        Assert.True(ad.shown);
        Assert.True(f.manager.isAdShow);
        if (focus)
            f.engine.SetApplicationFocus(false);
        f.Run(3f);
        Assert.Equal(0, f.probe.runs);

        if (closes)
            ad.Close();
        if (focus)
            f.engine.SetApplicationFocus(true);
        var back = f.engine.time + AdFixture.Dt;

        RanOnceAfter(f, back);
        Assert.False(f.manager.isAdShow);
    }

    [Theory]
    [InlineData(Show.Interstitial)]
    [InlineData(Show.Continue)]
    [InlineData(Show.Rewarded)]
    public void WithNoAdvertTheStepRunsPointThreeSecondsAfterTheRequest(Show show)
    {
        var f = new AdFixture(a => a.fillByDefault = false);
        f.manager.myAction = f.probe.Go;
        var asked = f.engine.time;

        Request(f.manager, show);

        Assert.False(f.manager.isAdShow);
        RanOnceAfter(f, asked);
    }

    [Theory]
    [InlineData(Show.Interstitial)]
    [InlineData(Show.Rewarded)]
    public void TheAppSentToTheBackgroundDuringAnAdvertRunsTheStepWhenItComesBack(Show show)
    {
        var f = new AdFixture();
        f.manager.myAction = f.probe.Go;
        Request(f.manager, show);
        f.engine.SetApplicationFocus(false);
        f.engine.SetApplicationPause(true);
        f.Run(10f);
        Assert.Equal(0, f.probe.runs);

        f.engine.SetApplicationPause(false);
        f.engine.SetApplicationFocus(true);
        var back = f.engine.time + AdFixture.Dt;

        RanOnceAfter(f, back);
    }

    [Theory]
    [InlineData(Show.Interstitial)]
    [InlineData(Show.Continue)]
    [InlineData(Show.Rewarded)]
    public void AnAdvertThatFailsToShowStillRunsTheStep(Show show)
    {
        var f = new AdFixture();
        f.manager.myAction = f.probe.Go;
        Request(f.manager, show);
        f.ads.Latest(Unit(show)).FailToShow("renderer lost");
        var failed = f.engine.time + AdFixture.Dt;

        RanOnceAfter(f, failed);
        Assert.False(f.manager.isAdShow);
    }

    [Fact]
    public void AnAdvertTheServiceWillNotShowCountsAsNone()
    {
        var f = new AdFixture();
        f.ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_UNIT_ID).showable = false;
        f.manager.myAction = f.probe.Go;
        var asked = f.engine.time;
        f.manager.ShowInterstitialAd();
        RanOnceAfter(f, asked);
    }

    [Fact]
    public void NothingPendingSchedulesNothing()
    {
        var f = new AdFixture(a => a.fillByDefault = false);
        f.manager.ShowInterstitialAd();
        f.engine.SetApplicationFocus(true);
        f.engine.Step(AdFixture.Dt);
        Assert.False(f.manager.IsInvoking(nameof(AdMobManager.runAction)));
        f.manager.runAction();
    }

    [Fact]
    public void ANewRequestReplacesAStepThatHasNotRun()
    {
        var f = new AdFixture(a => a.fillByDefault = false);
        var second = f.engine.CreateNode("second").AddComponent<Probe>();
        f.manager.myAction = f.probe.Go;
        f.manager.ShowInterstitialAd();
        f.manager.myAction = second.Go;
        f.manager.ShowInterstitialAd();
        f.Run(1f);
        Assert.Equal((0, 1), (f.probe.runs, second.runs));
    }

    [Fact]
    public void AStepWhoseOwnerIsGoneIsDropped()
    {
        var f = new AdFixture(a => a.fillByDefault = false);
        f.manager.myAction = f.probe.Go;
        f.manager.ShowInterstitialAd();
        f.engine.Destroy(f.probe.node);
        f.Run(1f);
        Assert.Equal(0, f.probe.runs);
        Assert.Null(f.manager.myAction);
        Assert.Contains("advert continuation dropped: Probe is gone", f.log.lines);
    }

    [Fact]
    public void TheStepIsTakenBeforeItRuns_SoItMayAskForTheNextAdvert()
    {
        var f = new AdFixture(a => a.fillByDefault = false);
        var later = f.engine.CreateNode("later").AddComponent<Probe>();
        f.manager.myAction = () =>
        {
            f.manager.myAction = later.Go;
            f.manager.ShowInterstitialAd();
        };
        f.manager.ShowInterstitialAd();
        f.Run(1f);
        Assert.Equal(1, later.runs);
    }

    [Theory]
    [InlineData(Show.Interstitial, 0)]
    [InlineData(Show.Continue, 7)]
    [InlineData(Show.Rewarded, 7)]
    public void OnlyThePlainInterstitialResetsAndStoresTheGameCount(Show show, int after)
    {
        var f = new AdFixture();
        Vars.playTime = 7;
        f.prefs.SetInt("playTime", 7);
        Request(f.manager, show);
        Assert.Equal(after, Vars.playTime);
        Assert.Equal(after, f.prefs.GetInt("playTime"));
    }

    [Fact]
    public void ARewardedAdvertIsSpentWhenShownAndTheButtonsWaitForAFreshOne()
    {
        var f = new AdFixture(a =>
        {
            a.Script(AdKind.Rewarded, true);
            a.Script(AdKind.Rewarded, true);
        });
        Assert.True(f.manager.isRewardLoaded);
        var first = f.ads.Latest(AdMobManager.MY_REWARD_AD_UNIT_ID);

        f.manager.myAction = f.probe.Go;
        f.manager.rewardAdsShow();
        Assert.False(f.manager.isRewardLoaded);
        Assert.Null(f.manager.rewardedAd);
        first.Reward(10);
        f.engine.Step(AdFixture.Dt);
        Assert.Contains("Rewarded ad granted a reward: 10", f.log.lines);
        Assert.False(f.manager.isRewardLoaded);

        first.Close();
        f.Run(1f);
        Assert.Equal(1, f.probe.runs);
        Assert.True(f.manager.isRewardLoaded);
        Assert.NotSame(first, f.manager.rewardedAd);
    }

    [Fact]
    public void TheRewardStepRunsEvenWhenTheAdvertReportedNoReward()
    {
        var f = new AdFixture();
        f.manager.myAction = f.probe.Go;
        f.manager.rewardAdsShow();
        f.ads.Latest(AdMobManager.MY_REWARD_AD_UNIT_ID).Close();
        f.Run(1f);
        Assert.Equal(1, f.probe.runs);
    }

    public static TheoryData<bool, string?, string> InterstitialLoads => new()
    {
        { true, null, "Interstitial ad loaded." },
        { false, null, "Interstitial ad failed to load." },
        { false, "no fill today", "Interstitial ad failed to load with error: no fill today" },
    };

    [Theory]
    [MemberData(nameof(InterstitialLoads))]
    public void PlainInterstitialLoadsAreLogged(bool fill, string? error, string line)
    {
        var f = new AdFixture(a => a.Script(AdKind.Interstitial, fill, error));
        Assert.Equal("Requesting Interstitial ad.", f.log.lines[0]);
        Assert.Contains(line, f.log.lines);
        Assert.Equal(fill, f.manager.interstitialAd != null);
    }

    [Fact]
    public void PlainInterstitialEventsAreLoggedAndAClosedOneIsReplaced()
    {
        var f = new AdFixture();
        var ad = f.ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_UNIT_ID);
        f.manager.ShowInterstitialAd();
        ad.Click();
        ad.Close();
        f.engine.Step(AdFixture.Dt);
        f.engine.Step(AdFixture.Dt);

        foreach (var line in new[] { "Interstitial ad opening.", "Interstitial ad recorded an impression.", "Interstitial ad recorded a click.", "Interstitial ad closed." })
            Assert.Contains(line, f.log.lines);
        Assert.True(ad.destroyed);
        Assert.NotSame(ad, f.manager.interstitialAd);
        Assert.Equal(2, f.ads.loads.Count(l => l.unit == AdMobManager.MY_INTERSTISIALS_AD_UNIT_ID));
    }

    [Fact]
    public void TheContinueAdvertIsReadyFromItsLoadUntilItOpens()
    {
        var f = new AdFixture(a =>
        {
            a.Script(AdKind.Interstitial, true);
            a.Script(AdKind.Interstitial, true);
        });
        Assert.True(f.manager.IsInterstisialsAdReady_continue);
        var ad = f.ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_CONTINUE_ID);

        f.manager.ShowInterstitialAd_continue();
        f.engine.Step(AdFixture.Dt);
        Assert.False(f.manager.IsInterstisialsAdReady_continue);

        ad.Close();
        f.engine.Step(AdFixture.Dt);
        f.engine.Step(AdFixture.Dt);
        Assert.True(f.manager.IsInterstisialsAdReady_continue);
        Assert.NotSame(ad, f.manager.interstitialAd_Continue);
    }

    [Fact]
    public void TheServiceStartsOnceAndAFailedLoadIsNotRetried()
    {
        var f = new AdFixture(a => a.fillByDefault = false);
        f.manager.Init();
        f.manager.myAction = f.probe.Go;
        f.manager.ShowInterstitialAd();
        f.Run(1f);

        Assert.Equal(3, f.ads.loads.Count);
        Assert.True(f.ads.initialized);
        Assert.Contains("Initialization complete.", f.log.lines);
        Assert.False(f.manager.isRewardLoaded);
        Assert.False(f.manager.IsInterstisialsAdReady_continue);
    }

    [Fact]
    public void FocusChangesAreLogged()
    {
        var f = new AdFixture();
        f.engine.SetApplicationFocus(false);
        f.engine.SetApplicationFocus(true);
        f.engine.Step(AdFixture.Dt);
        Assert.Contains("hasFocus : False", f.log.lines);
        Assert.Contains("hasFocus : True", f.log.lines);
    }
}
