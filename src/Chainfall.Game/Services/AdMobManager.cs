using Chainfall.Engine;
using Chainfall.Game.Services.Adverts;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Services;

/// <summary>
/// Keeps a plain interstitial, a continue interstitial and a rewarded advert loaded and shows them on
/// request. A caller leaves its next step in <see cref="myAction"/> and asks for an advert; that step
/// runs once, 0.3 s after the game has the focus back, after the advert closed or failed, or after the
/// request when no advert can be shown. No flow waits on the service.
/// </summary>
public sealed class AdMobManager : Singleton<AdMobManager>
{
    public const string MY_INTERSTISIALS_AD_UNIT_ID = "house/interstitial";
    public const string MY_INTERSTISIALS_AD_CONTINUE_ID = "house/interstitial-continue";
    public const string MY_REWARD_AD_UNIT_ID = "house/rewarded";

    /// <summary>Seconds between the game getting the focus back (or a request with no advert) and the pending step.</summary>
    public const float ActionDelay = 0.3f;

    public Action? myAction;
    public bool isInit;
    public IAdvert? interstitialAd;
    public IAdvert? interstitialAd_Continue;
    public bool IsInterstisialsAdReady_continue;
    public IAdvert? rewardedAd;
    public bool isAdShow;
    public bool isRewardLoaded;

    private IAdService? _service;

    /// <summary>The continue offer may ask for its advert: one is loaded, or adverts are skipped in this run
    /// (the continuation then runs 0.3 s after the request).</summary>
    public bool ContinueAvailable => IsInterstisialsAdReady_continue || GameServices.SkipAdverts;

    private IAdService Service => _service ??= GameServices.Ads(Engine);

    /// <summary>Starts the service once per run.</summary>
    public void Init()
    {
        if (isInit)
            return;
        isInit = true;
        adInit();
    }

    private void adInit()
    {
        Service.Initialize(() => OnMain(() => Engine.Log.LogInformation("Initialization complete.")));
        RequestAndLoadInterstitialAd();
        RequestAndLoadInterstitialAd_Continue();
        RequestAndLoadRewardedAd();
    }

    public static AdRequest CreateAdRequest() => new();

    public void RequestAndLoadInterstitialAd()
    {
        Engine.Log.LogInformation("Requesting Interstitial ad.");
        interstitialAd?.Destroy();
        interstitialAd = null;
        Service.Load(AdKind.Interstitial, MY_INTERSTISIALS_AD_UNIT_ID, CreateAdRequest(), (ad, error) => OnMain(() =>
        {
            if (error != null)
            {
                Engine.Log.LogInformation("Interstitial ad failed to load with error: {Error}", error);
                return;
            }
            if (ad == null)
            {
                Engine.Log.LogInformation("Interstitial ad failed to load.");
                return;
            }
            Engine.Log.LogInformation("Interstitial ad loaded.");
            interstitialAd = ad;
            ad.Opened += () => OnMain(() => Engine.Log.LogInformation("Interstitial ad opening."));
            ad.Closed += () => OnMain(() =>
            {
                Engine.Log.LogInformation("Interstitial ad closed.");
                AdFinished();
                RequestAndLoadInterstitialAd();
            });
            ad.ImpressionRecorded += () => OnMain(() => Engine.Log.LogInformation("Interstitial ad recorded an impression."));
            ad.Clicked += () => OnMain(() => Engine.Log.LogInformation("Interstitial ad recorded a click."));
            ad.ShowFailed += message => OnMain(() =>
            {
                Engine.Log.LogInformation("Interstitial ad failed to show with error: {Error}", message);
                AdFinished();
            });
        }));
    }

    public void RequestAndLoadInterstitialAd_Continue()
    {
        Engine.Log.LogInformation("Requesting Interstitial ad.");
        interstitialAd_Continue?.Destroy();
        interstitialAd_Continue = null;
        Service.Load(AdKind.Interstitial, MY_INTERSTISIALS_AD_CONTINUE_ID, CreateAdRequest(), (ad, error) => OnMain(() =>
        {
            if (error != null || ad == null)
                return;
            Engine.Log.LogInformation("Interstitial ad loaded.");
            interstitialAd_Continue = ad;
            IsInterstisialsAdReady_continue = true;
            ad.Opened += () => OnMain(() => IsInterstisialsAdReady_continue = false);
            ad.Closed += () => OnMain(() =>
            {
                IsInterstisialsAdReady_continue = false;
                AdFinished();
                RequestAndLoadInterstitialAd_Continue();
            });
            ad.ShowFailed += _ => OnMain(AdFinished);
        }));
    }

    public void RequestAndLoadRewardedAd()
    {
        Service.Load(AdKind.Rewarded, MY_REWARD_AD_UNIT_ID, CreateAdRequest(), (ad, error) => OnMain(() =>
        {
            if (error != null || ad == null)
                return;
            rewardedAd = ad;
            isRewardLoaded = true;
            ad.Closed += () => OnMain(() =>
            {
                AdFinished();
                RequestAndLoadRewardedAd();
            });
            ad.ShowFailed += _ => OnMain(AdFinished);
        }));
    }

    public void ShowInterstitialAd()
    {
        if (interstitialAd != null && interstitialAd.CanShowAd())
        {
            Vars.playTime = 0;
            Engine.Prefs.SetInt("playTime", 0);
            ShowNow(interstitialAd);
        }
        else if (myAction != null)
        {
            ScheduleAction();
        }
    }

    public void ShowInterstitialAd_continue()
    {
        if (interstitialAd_Continue != null && interstitialAd_Continue.CanShowAd())
            ShowNow(interstitialAd_Continue);
        else if (myAction != null)
            ScheduleAction();
    }

    public void rewardAdsShow()
    {
        var ad = rewardedAd;
        if (ad == null)
        {
            if (myAction != null)
                ScheduleAction();
            return;
        }
        // A shown advert is spent: dropping it keeps the reward buttons off until a fresh one loads.
        rewardedAd = null;
        isRewardLoaded = false;
        ad.RewardEarned += amount => OnMain(() => Engine.Log.LogInformation("Rewarded ad granted a reward: {Amount}", amount));
        ShowNow(ad);
    }

    /// <summary>Runs the pending step once and clears it; a step whose component is gone is dropped.</summary>
    public void runAction()
    {
        // While an advert is on screen its close or the returning focus brings the step back.
        if (isAdShow)
            return;
        var action = myAction;
        myAction = null;
        if (action == null)
            return;
        if (action.Target is Component owner && !owner.IsAlive())
        {
            Engine.Log.LogInformation("advert continuation dropped: {Owner} is gone", owner.GetType().Name);
            return;
        }
        action();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        Engine.Log.LogInformation("hasFocus : {HasFocus}", hasFocus ? "True" : "False");
        if (hasFocus && myAction != null)
        {
            isAdShow = false;
            ScheduleAction();
        }
    }

    private void ShowNow(IAdvert ad)
    {
        isAdShow = true;
        try
        {
            ad.Show();
        }
        catch (InvalidOperationException ex)
        {
            Engine.Log.LogWarning(ex, "advert could not be shown");
            AdFinished();
        }
    }

    /// <summary>An advert closed or could not show: on a desktop the focus may never change, so the step is scheduled here too.</summary>
    private void AdFinished()
    {
        isAdShow = false;
        if (myAction != null)
            ScheduleAction();
    }

    /// <summary>One pending run, 0.3 s after the latest reason for it.</summary>
    private void ScheduleAction()
    {
        CancelInvoke(nameof(runAction));
        Invoke(nameof(runAction), ActionDelay);
    }

    /// <summary>Service answers may come from any thread; everything they touch is done on the frame loop.</summary>
    private void OnMain(Action action)
    {
        var e = Engine;
        e.Post(() =>
        {
            if (!IsDestroyed)
                action();
        });
    }
}
