/*
 * Runs one continue offer from opening to answer. setRound or setRoundClassic opens it through
 * Price, which works out the cost and picks the gold or the advert choice; Update then switches
 * between the two as gold and advert availability change. The button handlers close the offer
 * before they tell the mode controller on gameManager, which carries on the game. _offerOpen and
 * _advertPending decide which presses and advert callbacks still count, while _shownPrice tells
 * Update which choice is on screen.
 */
using System.Globalization;
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Modes;

/// <summary>
/// The continue offer after a lost game: a continue for a watched advert, or, when the player can pay,
/// a continue for gold at 30, 40, 50 ... within one game. It keeps its buttons in step with the gold
/// and the advert every frame, and takes and stores the gold itself.
/// </summary>
#pragma warning disable IDE1006 // a type name the rules of the game give; its members are listed in GameNames
public sealed class continuePanel : Component
#pragma warning restore IDE1006
{
    public const int FirstPrice = 30;
    public const int PriceStep = 10;
    public const float GoldCaptionShift = 30f;
    public const float DimAlpha = 0.3f;

    public Image? roundTxtImg;
    public Text? curRoundTxt;
    public Text? continueCountTxt;
    public Node? gameManager;
    public Image? continueBtn;
    public Text? goldCountTxt;
    public Node? continueGoldBtn;
    public Node? continueTxtObj;
    public Text? contGoldTxt;
    /// <summary>
    /// Gold continues bought so far, from which Price derives the next cost. It has to survive from
    /// one offer to the next within a game, and goes back to 0 through resetContinueGoldCount or
    /// closeContinue.
    /// </summary>
    public int continueGoldCount;
    public int continueCost;
    /// <summary>
    /// The caption's resting height, with 0 meaning not captured yet.
    /// </summary>
    public float firstPos;
    public bool isReadyContinue;

    // The price the gold button shows, as a number; -1 while the advert choice shows.
    private int _shownPrice = -1;

    // An offer is open from its pricing until it is answered or the panel is hidden.
    private bool _offerOpen;
    /// <summary>
    /// Set from the advert press until the offer ends; meanwhile neither the advert nor the gold
    /// button is accepted, so one offer cannot be answered twice.
    /// </summary>
    private bool _advertPending;

    private IContinuePanelMessages? Manager => gameManager?.GetComponent<IContinuePanelMessages>();

    private static bool AdvertReady => Singleton<AdMobManager>.Instance is { ContinueAvailable: true };

    /// <summary>An offer is on screen and not answered yet.</summary>
    public bool IsOfferOpen => _offerOpen && Node.ActiveInHierarchy;

    /// <summary>
    /// Opens the offer for a numbered stage. Stage 0 returns before pricing, so no offer opens and
    /// the panel stays as it was.
    /// </summary>
    public void setRound(int num)
    {
        if (num == 0)
            return;
        CaptureFirstPos();
        ShowRound(true);
        if (curRoundTxt != null)
            curRoundTxt.Value = num.ToString(CultureInfo.InvariantCulture);
        Invoke(nameof(reposition), 0.01f);
        Price();
    }

    /// <summary>The Classic offer: priced like the others, with no stage to show.</summary>
    public void setRoundClassic()
    {
        CaptureFirstPos();
        ShowRound(false);
        Price();
    }

    public void setContinueCount(int count)
    {
        if (continueCountTxt != null)
            continueCountTxt.Value = count.ToString(CultureInfo.InvariantCulture);
    }

    public void resetContinueGoldCount()
    {
        Engine.Log.LogInformation("resetContinueGoldCount");
        continueGoldCount = 0;
    }

    public void reposition()
    {
        if (roundTxtImg != null && curRoundTxt != null)
            GameUtil.reposition(roundTxtImg.Node, curRoundTxt);
    }

    protected override void Update()
    {
        if (goldCountTxt != null)
            goldCountTxt.Value = Vars.gold.ToString(CultureInfo.InvariantCulture);
        // With enough gold the advert part below is not reached. Comparing prices redraws the gold
        // choice only on a change: at a cost of 30, gold rising from 20 to 30 finds _shownPrice at
        // -1 and switches once.
        if (Vars.gold >= continueCost)
        {
            if (_shownPrice != continueCost)
                ShowGoldChoice();
            return;
        }
        if (_shownPrice >= 0)
        {
            // Gold fell below the price while the gold button showed (a cloud restore): offer the advert again.
            ShowAdvertChoice();
            SetAdvertButton(AdvertReady);
        }
        // isReadyContinue makes this run once when an advert becomes available, not every frame;
        // pressing either continue button clears it.
        if (!isReadyContinue && AdvertReady)
        {
            continueCountTxt?.Node.SetActive(true);
            isReadyContinue = true;
            SetAdvertButton(true);
            PlaceCaption(firstPos);
        }
    }

    public void continueBtnClick()
    {
        if (!IsOfferOpen || _advertPending)
            return;
        var ads = Singleton<AdMobManager>.Instance;
        if (ads == null)
            return;
        AudioManager.PlaySound("snd_btn");
        isReadyContinue = false;
        SetAdvertButton(false);
        _advertPending = true;
        // The continuation is registered before the show call, so it is in place even if the
        // advert finishes within that call.
        ads.myAction = continueAdComplete;
        ads.ShowInterstitialAd_continue();
    }

    /// <summary>The advert's continuation; ignored once the offer has been answered or hidden.</summary>
    public void continueAdComplete()
    {
        if (!IsOfferOpen || !_advertPending)
            return;
        // The offer ends before the controller is told, so a new offer opened from inside that
        // call is not closed again here.
        EndOffer();
        Manager?.continueAdComplete();
    }

    public void continueGoldBtnClick()
    {
        if (!IsOfferOpen || _advertPending)
            return;
        // A refused payment leaves the offer open and the price unchanged, so the player can still
        // answer it.
        if (!GoldWallet.TrySpend(continueCost))
        {
            Engine.Log.LogInformation("gold continue refused: {Gold} gold for a price of {Price}", Vars.gold, continueCost);
            return;
        }
        SetGoldButton(false);
        // Raises the price of the next offer only: continueCost keeps the amount just paid until
        // Price runs again.
        continueGoldCount += 1;
        AudioManager.PlaySound("snd_btn");
        isReadyContinue = false;
        continueGoldComplete();
    }

    /// <summary>
    /// Spends nothing and checks nothing itself; continueGoldBtnClick has done both by the time it
    /// calls this.
    /// </summary>
    public void continueGoldComplete()
    {
        EndOffer();
        Manager?.continueGoldComplete();
    }

    /// <summary>
    /// Declining ends the run of rising prices, so the next offer starts at FirstPrice again.
    /// </summary>
    public void closeContinue()
    {
        AudioManager.PlaySound("snd_btn");
        continueGoldCount = 0;
        EndOffer();
        Manager?.closeContinue();
    }

    /// <summary>
    /// Hiding the panel counts as the end of the offer, which makes an advert callback arriving
    /// later do nothing.
    /// </summary>
    protected override void OnDisable() => EndOffer();

    private void Price()
    {
        // After two gold continues this gives 2 × 10 + 30 = 50.
        continueCost = continueGoldCount * PriceStep + FirstPrice;
        _offerOpen = true;
        _advertPending = false;
        if (Vars.gold < continueCost)
            ShowAdvertChoice();
        else
            ShowGoldChoice();
        SetAdvertButton(AdvertReady);
    }

    /// <summary>
    /// Swaps the visible controls but leaves the advert button's dimming alone, so callers follow
    /// it with SetAdvertButton.
    /// </summary>
    private void ShowAdvertChoice()
    {
        _shownPrice = -1;
        continueGoldBtn?.SetActive(false);
        continueBtn?.Node.SetActive(true);
        continueCountTxt?.Node.SetActive(true);
        PlaceCaption(firstPos);
    }

    private void ShowGoldChoice()
    {
        _shownPrice = continueCost;
        if (contGoldTxt != null)
            contGoldTxt.Value = continueCost.ToString(CultureInfo.InvariantCulture);
        continueGoldBtn?.SetActive(true);
        SetGoldButton(true);
        continueBtn?.Node.SetActive(false);
        continueCountTxt?.Node.SetActive(false);
        // The shift is taken from firstPos, not from the caption's current height, so repeated
        // calls do not move it further: a resting height of 100 gives 70 every time.
        PlaceCaption(firstPos - GoldCaptionShift);
    }

    private void EndOffer()
    {
        _offerOpen = false;
        _advertPending = false;
    }

    private void ShowRound(bool on)
    {
        roundTxtImg?.Node.SetActive(on);
        curRoundTxt?.Node.SetActive(on);
    }

    /// <summary>
    /// Must run before the first PlaceCaption, or the shifted height would be taken as the resting
    /// one. Later calls keep the first non-zero value.
    /// </summary>
    private void CaptureFirstPos()
    {
        if (firstPos == 0f && continueTxtObj != null)
            firstPos = continueTxtObj.AnchoredPosition.Y;
    }

    private void PlaceCaption(float y)
    {
        if (continueTxtObj != null)
            continueTxtObj.AnchoredPosition = new Vector2(0f, y);
    }

    /// <summary>
    /// Dims the picture and blocks the press together, so the look matches what the button accepts.
    /// </summary>
    private void SetAdvertButton(bool on)
    {
        if (continueBtn == null)
            return;
        continueBtn.Color = continueBtn.Color.WithAlpha(on ? 1f : DimAlpha);
        var button = continueBtn.GetComponent<Button>();
        if (button != null)
            button.Interactable = on;
    }

    private void SetGoldButton(bool on)
    {
        var button = continueGoldBtn?.GetComponent<Button>();
        if (button != null)
            button.Interactable = on;
    }
}
