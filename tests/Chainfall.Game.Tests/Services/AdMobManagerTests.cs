/*
 * Checks the advert manager's central promise: the step stored in myAction runs once, shortly
 * after the game is back, however the advert ended or if there was none. Most tests follow one
 * path: build an AdFixture, set myAction to a probe, request an advert, end it through the
 * scripted service or the engine's focus, and check the probe's run count and time. The rest cover
 * what surrounds this: loading, replacing, readiness and logging. The manager's state is partly
 * static, so the class shares a collection with other tests of game state.
 */
using Chainfall.Game.Services;
using Chainfall.Game.Services.Adverts;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Services;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which keeps them from changing the static
/// state under each other.
/// </summary>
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

    /// <summary>
    /// The three requests go through different methods but must treat myAction alike, so the
    /// theories choose between them by value.
    /// </summary>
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

    /// <summary>
    /// Must agree with Request: it gives the unit whose advert that request shows, so a test can
    /// find and steer it.
    /// </summary>
    private static string Unit(Show show) => show switch
    {
        Show.Interstitial => AdMobManager.MY_INTERSTISIALS_AD_UNIT_ID,
        Show.Continue => AdMobManager.MY_INTERSTISIALS_AD_CONTINUE_ID,
        _ => AdMobManager.MY_REWARD_AD_UNIT_ID,
    };

    /// <summary>The step ran once, 0.3 s (within a frame) after <paramref name="trigger"/>.</summary>
    private static void RanOnceAfter(AdFixture f, float trigger)
    {
        Assert.True(f.RunUntil(() => f.Probe.Runs > 0, 5f));
        // With a delay of 0.3 s and steps of 0.02 s, the run must come between 0.299 and 0.321 s
        // after the trigger; the thousandth allows for float rounding.
        Assert.InRange(f.Probe.At - trigger, AdMobManager.ActionDelay - 1e-3f, AdMobManager.ActionDelay + AdFixture.Dt + 1e-3f);
        // Runs on well past the delay, so that a second run scheduled by mistake would be counted.
        f.Run(2f);
        Assert.Equal(1, f.Probe.Runs);
        Assert.Null(f.Manager.myAction);
    }

    /// <summary>
    /// Three endings for each of the three requests, nine cases in all. Neither a close nor a focus
    /// change is left out as a case, since nothing would then tell the manager that the game is
    /// back.
    /// </summary>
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
        f.Manager.myAction = f.Probe.Go;
        Request(f.Manager, show);
        var ad = f.Ads.Latest(Unit(show));
        Assert.True(ad.Shown);
        Assert.True(f.Manager.isAdShow);
        if (focus)
            f.Engine.SetApplicationFocus(false);
        // Ten times the delay passes with the advert still open, so a step timed from the request
        // would show up here.
        f.Run(3f);
        Assert.Equal(0, f.Probe.Runs);

        // When both signals come, the second must not make the step run again.
        if (closes)
            ad.Close();
        if (focus)
            f.Engine.SetApplicationFocus(true);
        // Signals sent between steps count from the next step, so the trigger lies one Dt ahead.
        var back = f.Engine.Time + AdFixture.Dt;

        RanOnceAfter(f, back);
        Assert.False(f.Manager.isAdShow);
    }

    [Theory]
    [InlineData(Show.Interstitial)]
    [InlineData(Show.Continue)]
    [InlineData(Show.Rewarded)]
    public void WithNoAdvertTheStepRunsPointThreeSecondsAfterTheRequest(Show show)
    {
        // Nothing loads, so the request itself is the trigger, and the delay counts from the time
        // it was made.
        var f = new AdFixture(a => a.FillByDefault = false);
        f.Manager.myAction = f.Probe.Go;
        var asked = f.Engine.Time;

        Request(f.Manager, show);

        Assert.False(f.Manager.isAdShow);
        RanOnceAfter(f, asked);
    }

    [Theory]
    [InlineData(Show.Interstitial)]
    [InlineData(Show.Rewarded)]
    public void TheAppSentToTheBackgroundDuringAnAdvertRunsTheStepWhenItComesBack(Show show)
    {
        var f = new AdFixture();
        f.Manager.myAction = f.Probe.Go;
        Request(f.Manager, show);
        f.Engine.SetApplicationFocus(false);
        // Focus is lost and the app is paused as well; below, the pause ends first and the focus
        // returns after it. No close event is sent, so the return alone has to release the step.
        f.Engine.SetApplicationPause(true);
        f.Run(10f);
        Assert.Equal(0, f.Probe.Runs);

        f.Engine.SetApplicationPause(false);
        f.Engine.SetApplicationFocus(true);
        var back = f.Engine.Time + AdFixture.Dt;

        RanOnceAfter(f, back);
    }

    [Theory]
    [InlineData(Show.Interstitial)]
    [InlineData(Show.Continue)]
    [InlineData(Show.Rewarded)]
    public void AnAdvertThatFailsToShowStillRunsTheStep(Show show)
    {
        var f = new AdFixture();
        f.Manager.myAction = f.Probe.Go;
        Request(f.Manager, show);
        // A failed show brings neither a close nor a focus change, so the failure event alone must
        // start the delay.
        f.Ads.Latest(Unit(show)).FailToShow("renderer lost");
        var failed = f.Engine.Time + AdFixture.Dt;

        RanOnceAfter(f, failed);
        Assert.False(f.Manager.isAdShow);
    }

    [Fact]
    public void AnAdvertTheServiceWillNotShowCountsAsNone()
    {
        var f = new AdFixture();
        // The advert has loaded but refuses to be shown. This is found out during the request, so
        // the delay counts from there, as with no advert at all.
        f.Ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_UNIT_ID).Showable = false;
        f.Manager.myAction = f.Probe.Go;
        var asked = f.Engine.Time;
        f.Manager.ShowInterstitialAd();
        RanOnceAfter(f, asked);
    }

    [Fact]
    public void NothingPendingSchedulesNothing()
    {
        // myAction is not set in this test, so neither the request nor the regained focus may
        // schedule a run.
        var f = new AdFixture(a => a.FillByDefault = false);
        f.Manager.ShowInterstitialAd();
        f.Engine.SetApplicationFocus(true);
        f.Engine.Step(AdFixture.Dt);
        Assert.False(f.Manager.IsInvoking(nameof(AdMobManager.runAction)));
        // Called directly with nothing pending, it must simply return; an exception would fail the
        // test.
        f.Manager.runAction();
    }

    [Fact]
    public void ANewRequestReplacesAStepThatHasNotRun()
    {
        var f = new AdFixture(a => a.FillByDefault = false);
        var second = f.Engine.CreateNode("second").AddComponent<Probe>();
        f.Manager.myAction = f.Probe.Go;
        f.Manager.ShowInterstitialAd();
        // Replaced before any time has passed, so the first step is still waiting. Only the second
        // may run, and only once, although two requests were made.
        f.Manager.myAction = second.Go;
        f.Manager.ShowInterstitialAd();
        f.Run(1f);
        Assert.Equal((0, 1), (f.Probe.Runs, second.Runs));
    }

    [Fact]
    public void AStepWhoseOwnerIsGoneIsDropped()
    {
        var f = new AdFixture(a => a.FillByDefault = false);
        f.Manager.myAction = f.Probe.Go;
        f.Manager.ShowInterstitialAd();
        // The owner goes during the 0.3 s wait. The step must then be dropped, cleared and logged,
        // not called on a destroyed component.
        f.Engine.Destroy(f.Probe.Node);
        f.Run(1f);
        Assert.Equal(0, f.Probe.Runs);
        Assert.Null(f.Manager.myAction);
        Assert.Contains("advert continuation dropped: Probe is gone", f.Log.Lines);
    }

    [Fact]
    public void TheStepIsTakenBeforeItRuns_SoItMayAskForTheNextAdvert()
    {
        var f = new AdFixture(a => a.FillByDefault = false);
        var later = f.Engine.CreateNode("later").AddComponent<Probe>();
        // The running step stores another one. If myAction were cleared after the call instead of
        // before it, that new step would be lost.
        f.Manager.myAction = () =>
        {
            f.Manager.myAction = later.Go;
            f.Manager.ShowInterstitialAd();
        };
        f.Manager.ShowInterstitialAd();
        // Long enough for two delays in a row, about 0.6 s.
        f.Run(1f);
        Assert.Equal(1, later.Runs);
    }

    [Theory]
    [InlineData(Show.Interstitial, 0)]
    [InlineData(Show.Continue, 7)]
    [InlineData(Show.Rewarded, 7)]
    public void OnlyThePlainInterstitialResetsAndStoresTheGameCount(Show show, int after)
    {
        var f = new AdFixture();
        // Variable and stored value both start at 7, so a request that resets just one of them is
        // caught.
        Vars.playTime = 7;
        f.Prefs.SetInt("playTime", 7);
        Request(f.Manager, show);
        Assert.Equal(after, Vars.playTime);
        Assert.Equal(after, f.Prefs.GetInt("playTime"));
    }

    [Fact]
    public void ARewardedAdvertIsSpentWhenShownAndTheButtonsWaitForAFreshOne()
    {
        // Two filled loads: the first is the advert shown here, the second its replacement after
        // the close.
        var f = new AdFixture(a =>
        {
            a.Script(AdKind.Rewarded, true);
            a.Script(AdKind.Rewarded, true);
        });
        Assert.True(f.Manager.isRewardLoaded);
        var first = f.Ads.Latest(AdMobManager.MY_REWARD_AD_UNIT_ID);

        f.Manager.myAction = f.Probe.Go;
        f.Manager.rewardAdsShow();
        // The advert is given up as soon as it is shown, before it closes, so it cannot be offered
        // twice.
        Assert.False(f.Manager.isRewardLoaded);
        Assert.Null(f.Manager.rewardedAd);
        first.Reward(10);
        f.Engine.Step(AdFixture.Dt);
        Assert.Contains("Rewarded ad granted a reward: 10", f.Log.Lines);
        // The reward alone brings no new advert; the flag returns only after the close below.
        Assert.False(f.Manager.isRewardLoaded);

        first.Close();
        f.Run(1f);
        Assert.Equal(1, f.Probe.Runs);
        Assert.True(f.Manager.isRewardLoaded);
        Assert.NotSame(first, f.Manager.rewardedAd);
    }

    [Fact]
    public void TheRewardStepRunsEvenWhenTheAdvertReportedNoReward()
    {
        var f = new AdFixture();
        f.Manager.myAction = f.Probe.Go;
        f.Manager.rewardAdsShow();
        // Closed without a call to Reward: the step depends on the advert ending, not on the
        // reward.
        f.Ads.Latest(AdMobManager.MY_REWARD_AD_UNIT_ID).Close();
        f.Run(1f);
        Assert.Equal(1, f.Probe.Runs);
    }

    /// <summary>
    /// A failed load with no error text has its own wording, so null must not end up in the
    /// message.
    /// </summary>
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
        // The request comes from the fixture's constructor and must be the first thing logged.
        Assert.Equal("Requesting Interstitial ad.", f.Log.Lines[0]);
        Assert.Contains(line, f.Log.Lines);
        Assert.Equal(fill, f.Manager.interstitialAd != null);
    }

    [Fact]
    public void PlainInterstitialEventsAreLoggedAndAClosedOneIsReplaced()
    {
        var f = new AdFixture();
        var ad = f.Ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_UNIT_ID);
        f.Manager.ShowInterstitialAd();
        ad.Click();
        ad.Close();
        // Two steps give the close, and then the load it sets off, time to take effect.
        f.Engine.Step(AdFixture.Dt);
        f.Engine.Step(AdFixture.Dt);

        foreach (var line in new[] { "Interstitial ad opening.", "Interstitial ad recorded an impression.", "Interstitial ad recorded a click.", "Interstitial ad closed." })
            Assert.Contains(line, f.Log.Lines);
        Assert.True(ad.Destroyed);
        Assert.NotSame(ad, f.Manager.interstitialAd);
        // One load at the start and one to replace the closed advert.
        Assert.Equal(2, f.Ads.Loads.Count(l => l.unit == AdMobManager.MY_INTERSTISIALS_AD_UNIT_ID));
    }

    [Fact]
    public void TheContinueAdvertIsReadyFromItsLoadUntilItOpens()
    {
        var f = new AdFixture(a =>
        {
            a.Script(AdKind.Interstitial, true);
            a.Script(AdKind.Interstitial, true);
        });
        Assert.True(f.Manager.IsInterstisialsAdReady_continue);
        var ad = f.Ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_CONTINUE_ID);

        f.Manager.ShowInterstitialAd_continue();
        f.Engine.Step(AdFixture.Dt);
        // Ready turns false on opening and returns only once a different advert has loaded after
        // the close.
        Assert.False(f.Manager.IsInterstisialsAdReady_continue);

        ad.Close();
        f.Engine.Step(AdFixture.Dt);
        f.Engine.Step(AdFixture.Dt);
        Assert.True(f.Manager.IsInterstisialsAdReady_continue);
        Assert.NotSame(ad, f.Manager.interstitialAd_Continue);
    }

    [Fact]
    public void TheServiceStartsOnceAndAFailedLoadIsNotRetried()
    {
        var f = new AdFixture(a => a.FillByDefault = false);
        // The fixture has already called Init, so this second call must add no loads.
        f.Manager.Init();
        f.Manager.myAction = f.Probe.Go;
        f.Manager.ShowInterstitialAd();
        f.Run(1f);

        // One load for each of the three units. Neither the second Init, the request without an
        // advert nor the second of running time has added another.
        Assert.Equal(3, f.Ads.Loads.Count);
        Assert.True(f.Ads.Initialized);
        Assert.Contains("Initialization complete.", f.Log.Lines);
        Assert.False(f.Manager.isRewardLoaded);
        Assert.False(f.Manager.IsInterstisialsAdReady_continue);
    }

    [Fact]
    public void FocusChangesAreLogged()
    {
        var f = new AdFixture();
        f.Engine.SetApplicationFocus(false);
        f.Engine.SetApplicationFocus(true);
        // The log is read only after a step, so that the focus changes have been handled.
        f.Engine.Step(AdFixture.Dt);
        Assert.Contains("hasFocus : False", f.Log.Lines);
        Assert.Contains("hasFocus : True", f.Log.Lines);
    }
}
