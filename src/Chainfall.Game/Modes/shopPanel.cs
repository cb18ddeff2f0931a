using System.Globalization;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.UI;
using Chainfall.Game.Controls;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Services;
using Chainfall.Game.Services.Store;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Modes;

/// <summary>
/// The gold shop: three gold packs bought in the store and 30 free gold for a rewarded advert. A fresh
/// copy of the template is made each time a scene opens it; it destroys itself when closed.
/// </summary>
#pragma warning disable IDE1006 // a type name the rules of the game give; its members are listed in GameNames
public sealed class shopPanel : Component
#pragma warning restore IDE1006
{
    public const int FreeGold = 30;
    public const float ResultSeconds = 2f;
    public const float DimAlpha = 0.3f;

    public Text? curGoldTxt;
    public Text? buy_1_CostTxt;
    public Text? buy_2_CostTxt;
    public Text? buy_3_CostTxt;
    public bool isLocalize;
    public Image? freeGoldBtn;
    public bool isReadyFreeGold;
    public Action? closeAction;
    public Node? resultPanel;
    public int buyIdx;

    /// <summary>The close button; off while a purchase runs, so the panel cannot vanish under it.</summary>
    public Button? closeBtn;

    /// <summary>A purchase of this panel is waiting for the store.</summary>
    public bool IsBuying { get; private set; }

    // From the press until the result is hidden this panel holds Vars.isIAP, and gives it up if destroyed.
    private bool _holdsPurchaseFlag;

    protected override void Start()
    {
        Node.LocalScale = System.Numerics.Vector2.One;
        resultPanel?.SetActive(false);
        checkCurGold();
        SetFreeGoldButton(false);
    }

    protected override void Update()
    {
        checkCurGold();
        if (!isReadyFreeGold && Singleton<AdMobManager>.Instance is { isRewardLoaded: true })
            SetFreeGoldButton(true);
        if (!isLocalize && Singleton<PurchaseManager>.Instance is { isInited: true })
        {
            SetText(buy_1_CostTxt, Vars.iapCost[0]);
            SetText(buy_2_CostTxt, Vars.iapCost[1]);
            SetText(buy_3_CostTxt, Vars.iapCost[2]);
            isLocalize = true;
        }
        if (closeBtn != null)
            closeBtn.Interactable = !IsBuying;
        if (ActionInput.BackPressed(Engine.Input) && !Vars.isIAP)
            closePanel();
    }

    public void Buy1Click() => buyGoldClick(1);

    public void Buy2Click() => buyGoldClick(2);

    public void Buy3Click() => buyGoldClick(3);

    public void buyGoldClick(int num)
    {
        if (IsBuying || Vars.isIAP)
            return;
        var manager = Singleton<PurchaseManager>.Instance;
        if (manager == null)
            return;
        Engine.Log.LogInformation("{Num}", num);
        IsBuying = true;
        _holdsPurchaseFlag = true;
        ShowResultPanel(waiting: true);
        buyIdx = num;
        manager.result_succes = purchaseSuccess;
        manager.result_failed = purchaseFailed;
        manager.Puchase(num);
    }

    /// <summary>The purchase manager has credited the pack; this shows the result.</summary>
    public void purchaseSuccess()
    {
        Engine.Log.LogInformation("purchaseSuccess");
        checkCurGold();
        ShowResult("puchase01");
    }

    public void purchaseFailed() => ShowResult("puchase03");

    public void hideResult()
    {
        _holdsPurchaseFlag = false;
        Vars.isIAP = false;
        resultPanel?.SetActive(false);
    }

    public void freeGoldClick()
    {
        if (!isReadyFreeGold)
            return;
        var ads = Singleton<AdMobManager>.Instance;
        if (ads == null)
            return;
        Engine.Log.LogInformation("free");
        // The advert is spent by this press: the button waits for a fresh one.
        SetFreeGoldButton(false);
        ads.myAction = getFreeGold;
        ads.rewardAdsShow();
    }

    /// <summary>The reward of a watched advert; credited even when the shop has closed meanwhile.</summary>
    public static void getFreeGold() => GoldWallet.Add(FreeGold);

    public void checkCurGold() => SetText(curGoldTxt, Vars.gold.ToString(CultureInfo.InvariantCulture));

    public void closePanel()
    {
        if (IsBuying)
            return;
        var action = closeAction;
        closeAction = null;
        action?.Invoke();
        Destroy(Node);
    }

    protected override void OnDestroy()
    {
        if (!_holdsPurchaseFlag)
            return;
        Vars.isIAP = false;
        var manager = Singleton<PurchaseManager>.Instance;
        if (manager != null && manager.result_succes?.Target == this)
        {
            manager.result_succes = null;
            manager.result_failed = null;
        }
    }

    private void ShowResult(string baseName)
    {
        IsBuying = false;
        ShowResultPanel(waiting: false);
        var result = resultPanel?.Find("resultImg");
        var image = result?.GetComponent<Image>();
        if (image != null)
        {
            image.Sprite = Engine.Resources.LoadPicture(TextLocal.LocalizedPath(baseName));
            image.SetNativeSize();
        }
        Invoke(nameof(hideResult), ResultSeconds);
    }

    private void ShowResultPanel(bool waiting)
    {
        if (resultPanel == null)
            return;
        resultPanel.SetActive(true);
        resultPanel.Find("loadingImg")?.SetActive(waiting);
        resultPanel.Find("resultImg")?.SetActive(!waiting);
    }

    private void SetFreeGoldButton(bool on)
    {
        isReadyFreeGold = on;
        if (freeGoldBtn == null)
            return;
        freeGoldBtn.Color = freeGoldBtn.Color.WithAlpha(on ? 1f : DimAlpha);
        var button = freeGoldBtn.GetComponent<Button>();
        if (button != null)
            button.Interactable = on;
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
            text.Value = value;
    }
}
