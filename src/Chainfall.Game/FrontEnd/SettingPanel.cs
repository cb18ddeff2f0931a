/*
 * Ties the settings buttons to the shared values in Vars and runs cloud saves and loads one at a
 * time. A setting press changes its Vars value, writes it to Vars.Prefs and redraws the picture
 * from that value. A save or load takes Vars.isDataloading, hands its two result callbacks to the
 * services manager and starts a timeout; whichever ends the wait goes through ShowResult, and
 * hideLoadingPanel then gives the flag back. A finished load only offers the record: game data
 * changes after the player confirms and the advert's callback runs dataLoadShowAdComplete.
 */
using System.Globalization;
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Timing;
using Chainfall.Engine.UI;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.FrontEnd;

/// <summary>
/// The settings panel: music, sound effects, handedness and rotation direction, each stored the moment
/// it changes; and the cloud save and load with their waiting overlay, result line and load confirmation.
/// </summary>
public sealed class SettingPanel : Component
{
    public const string ClickSound = "snd_rot";
    public const float TimeOut = 10f;
    public const float ResultSeconds = 2f;
    public const string SaveComplete = "SAVE COMPLETE !!";
    public const string SaveFailedText = "SAVE FAILED !!";
    public const string LoadComplete = "LOAD COMPLETE !!";
    public const string LoadFailedText = "LOAD FAILED !!";

    public Node? dataSaveObj;
    public Image? bgmBtn;
    public Image? sndBtn;
    public Image? rightBtn;
    public Image? leftBtn;
    public Node? rotateBtn;
    public Node? loadingPanel;
    public Text? resultTxt;
    public Node? loadConfirmPanel;
    public Image? roundTxtImg;
    public Text? curRoundTxt;
    public Text? loadGoldCount;
    /// <summary>
    /// Kept in a field because reposition is invoked by name and takes no argument.
    /// </summary>
    public int goldCount;

    // Set while this panel's save or load holds Vars.isDataloading; a panel that goes away gives it up.
    private bool _holdsLoading;

    private static GooglePalyManager? Services => Singleton<GooglePalyManager>.Instance;

    protected override void Start()
    {
        Vars.NextTrack();
        setSndBtnImg();
        setBgmBtnImg();
        setHandBtnImg();
        setRotateImg();
        loadingPanel?.SetActive(false);
        loadConfirmPanel?.SetActive(false);
        dataSaveObj?.SetActive(false);
        CheckCloud();
    }

    /// <summary>The save and load show once the cloud service reports that it can work here, and stay hidden when it cannot.</summary>
    private void CheckCloud()
    {
        // The engine is read here because the continuation runs on whichever thread finishes the
        // check; it only posts to the loop, and ShowCloud touches the nodes from there.
        var loop = Engine;
        GameServices.CloudRecords().CheckDependenciesAsync().ContinueWith(
            check => loop.Post(() => ShowCloud(check.ValueOrDefault())),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void ShowCloud(bool ready)
    {
        // The check can finish after the panel was destroyed, when its nodes must not be touched.
        if (!this.IsAlive())
            return;
        if (!ready)
            Engine.Log.LogInformation("the cloud save and load stay hidden: the cloud service cannot work here");
        dataSaveObj?.SetActive(ready);
    }

    /// <summary>
    /// The flag is shared through Vars, so it is cleared only if this panel set it; otherwise
    /// closing the panel could end a wait it did not start.
    /// </summary>
    protected override void OnDestroy()
    {
        // Leaving the title before the overlay hid itself must not leave the back key dead in the next scene.
        if (_holdsLoading)
            Vars.isDataloading = false;
    }

    public void setBgm()
    {
        Click();
        // 0 means on and 1 means off, as the pictures show; any stored value other than 0 flips
        // back to 0.
        Vars.bgm = Vars.bgm == 0 ? 1 : 0;
        Vars.Prefs.SetInt("bgm", Vars.bgm);
        setBgmBtnImg();
    }

    public void setSound()
    {
        // The click is requested before the flip, so Vars.snd still has its old value during that
        // call.
        Click();
        Vars.snd = Vars.snd == 0 ? 1 : 0;
        Vars.Prefs.SetInt("snd", Vars.snd);
        setSndBtnImg();
    }

    public void setRight()
    {
        Click();
        Vars.hand = 0;
        Vars.Prefs.SetInt("hand", 0);
        setHandBtnImg();
    }

    public void setLeft()
    {
        Click();
        Vars.hand = 1;
        Vars.Prefs.SetInt("hand", 1);
        setHandBtnImg();
    }

    public void changeRotate()
    {
        Click();
        Vars.rotate = Vars.rotate == 0 ? 1 : 0;
        Vars.Prefs.SetInt("rotate", Vars.rotate);
        setRotateImg();
    }

    public void setSndBtnImg() => SetPicture(sndBtn, Vars.snd == 0 ? "Image/bt_soundon" : "Image/bt_soundoff");

    public void setBgmBtnImg() => SetPicture(bgmBtn, Vars.bgm == 0 ? "Image/bt_soundon" : "Image/bt_soundoff");

    /// <summary>
    /// 0 marks the right button and 1 the left; any other value leaves both pictures as they were.
    /// </summary>
    public void setHandBtnImg()
    {
        if (Vars.hand == 0)
        {
            SetPicture(rightBtn, "Image/bt_check_01");
            SetPicture(leftBtn, "Image/bt_check_02");
        }
        else if (Vars.hand == 1)
        {
            SetPicture(rightBtn, "Image/bt_check_02");
            SetPicture(leftBtn, "Image/bt_check_01");
        }
    }

    public void setRotateImg()
    {
        // A horizontal scale of -1 mirrors the one picture, so the other direction needs no second
        // image.
        if (rotateBtn != null)
            rotateBtn.LocalScale = new Vector2(Vars.rotate == 0 ? 1f : -1f, 1f);
    }

    // ---- cloud save and load --------------------------------------------------------------------

    public void saveGame()
    {
        AudioManager.PlaySound("snd_btn");
        var manager = Services;
        if (manager == null || Vars.isDataloading)
            return;
        // Without a connection the press only starts the login; the player has to press again to
        // save.
        if (!manager.connectCheck())
        {
            manager.login();
            return;
        }
        BeginWaiting();
        // Both callbacks are set before the request goes out, so that a quick answer finds this
        // panel's handlers.
        manager.result_succes = saveComplete;
        manager.result_failed = saveFailed;
        manager.SaveGame(false);
        // Ends the wait as a failure when no answer comes within 10 seconds; an answer during the
        // wait cancels it through ShowResult.
        Invoke(nameof(saveFailed), TimeOut);
    }

    public void loadGame()
    {
        var manager = Services;
        if (manager == null || Vars.isDataloading)
            return;
        if (!manager.connectCheck())
        {
            manager.login();
            return;
        }
        AudioManager.PlaySound("snd_btn");
        BeginWaiting();
        manager.result_succes = loadComplete;
        manager.result_failed = loadFailed;
        manager.ShowSavedGamesUI();
        Invoke(nameof(loadFailed), TimeOut);
    }

    public void saveComplete() => ShowResult(SaveComplete, nameof(hideLoadingPanel));

    public void saveFailed() => ShowResult(SaveFailedText, nameof(hideLoadingPanel));

    public void loadFailed() => ShowResult(LoadFailedText, nameof(hideLoadingPanel));

    public void loadComplete()
    {
        // ShowResult must come first: its CancelInvoke would otherwise drop the reposition call
        // that loadConfirm schedules.
        ShowResult(LoadComplete, nameof(hideLoadingPanelAndReStart));
        loadConfirm();
    }

    public void hideLoadingPanel()
    {
        Vars.isDataloading = false;
        _holdsLoading = false;
        loadingPanel?.SetActive(false);
    }

    /// <summary>
    /// Only hides the overlay; the title is reopened by dataLoadShowAdComplete once the record is
    /// restored.
    /// </summary>
    public void hideLoadingPanelAndReStart() => hideLoadingPanel();

    public void loadConfirm()
    {
        // Text that does not parse leaves the confirmation closed and goldCount unchanged.
        if (!CloudRecord.TryParse(Services?.loadData, out var record))
            return;
        loadConfirmPanel?.SetActive(true);
        if (curRoundTxt != null)
            curRoundTxt.Value = record.curLevel.ToString(CultureInfo.InvariantCulture);
        goldCount = record.goldCount;
        // The round number is set at once, while the gold text and the round picture's placement
        // follow 0.05 seconds later.
        Invoke(nameof(reposition), 0.05f);
    }

    public void reposition()
    {
        if (loadGoldCount != null)
            loadGoldCount.Value = goldCount.ToString(CultureInfo.InvariantCulture);
        if (roundTxtImg != null && curRoundTxt != null)
            GameUtil.reposition(roundTxtImg.Node, curRoundTxt);
    }

    public void dataLoadClose()
    {
        AudioManager.PlaySound("snd_btn");
        loadConfirmPanel?.SetActive(false);
    }

    public void dataLoadClick()
    {
        AudioManager.PlaySound("snd_btn");
        loadConfirmPanel?.SetActive(false);
        // The text is taken now, so the advert's callback restores the record the player confirmed
        // even if loadData changes meanwhile.
        var text = Services?.loadData;
        var ads = Singleton<AdMobManager>.Instance;
        // Parsed before the advert is shown, so an unreadable record does not cost the player an
        // advert.
        if (ads == null || !CloudRecord.TryParse(text, out _))
            return;
        // The restore is the player's choice, made already: it runs even if the panel is gone by then.
        ads.myAction = () => dataLoadShowAdComplete(text);
        ads.ShowInterstitialAd();
    }

    /// <summary>Applies the confirmed record (checked whole first) and opens the title anew with it.</summary>
    public static void dataLoadShowAdComplete(string? recordText)
    {
        // Being static, this has no component engine to use and goes through GameEngine.Current; a
        // refused record leaves the current scene open.
        if (CloudRecord.Restore(recordText))
            GameEngine.Current?.Scenes.LoadScene("Title");
    }

    private void BeginWaiting()
    {
        // The shared flag and this panel's claim on it are set together here and cleared together
        // in hideLoadingPanel; setting only the first would leave it stuck if the panel were
        // destroyed.
        Vars.isDataloading = true;
        _holdsLoading = true;
        loadingPanel?.SetActive(true);
        resultTxt?.Node.SetActive(false);
    }

    private void ShowResult(string line, string hideAfter)
    {
        // Removes the pending timeout. For an answer after 3 seconds the line shows until second
        // 5; without the cancel, the failure text would still appear at second 10. New saves and
        // loads stay refused until the hide runs, because Vars.isDataloading is still set.
        CancelInvoke();
        if (resultTxt != null)
        {
            resultTxt.Value = line;
            resultTxt.Node.SetActive(true);
        }
        Invoke(hideAfter, ResultSeconds);
    }

    private void SetPicture(Image? image, string path)
    {
        if (image != null)
            image.Sprite = Engine.Resources.LoadPicture(path);
    }

    private static void Click() => AudioManager.PlaySound(ClickSound);
}
