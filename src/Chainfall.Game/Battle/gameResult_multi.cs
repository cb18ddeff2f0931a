/*
 * Shows how a battle ended and settles whether both players want another. gameResult and GameVoid
 * each clear the two handshake flags. After a win or loss, replayBtnClick sets isRequestReplay and
 * receiveReplay sets isReceiveReplay, in either order, and whichever comes second calls
 * replayGameStart. If the other player leaves, pearLeftAtGameEnd hides the rematch lines and turns
 * the button off.
 */
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.FrontEnd;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Battle;

/// <summary>The result panel: win or loss, the updated record, and the rematch handshake.</summary>
#pragma warning disable IDE1006 // a type name the rules of the game give; its members are listed in GameNames
public sealed class gameResult_multi : Component
#pragma warning restore IDE1006
{
    public MultiMode multiManager = null!;
    public MyInfo? myinfo;
    public Node replayRequest = null!;
    public Node winTxt = null!;
    public Node loseTxt = null!;
    public Node waitTxt = null!;

    /// <summary>The caption of a battle that ended without a result.</summary>
    public Node? VoidTxt;
    public Image replayBtnImg = null!;
    /// <summary>
    /// Also blocks repeated clicks: once true, replayBtnClick returns at once until the next result
    /// clears it.
    /// </summary>
    public bool isRequestReplay;
    public bool isReceiveReplay;

    public void gameResult(bool isWin)
    {
        Engine.Log.LogInformation("battle result: {Result}", isWin ? "win" : "lose");
        Singleton<AudioManager>.Instance?.StopMusic();
        // With isReceiveReplay left true from the last battle, the first click here would start a
        // rematch the other player had not asked for.
        isRequestReplay = false;
        isReceiveReplay = false;
        waitTxt.SetActive(false);
        SetReplayButton(true);
        AudioManager.PlaySound(isWin ? "snd_battleWin" : "snd_gameover");
        winTxt.SetActive(isWin);
        loseTxt.SetActive(!isWin);
        VoidTxt?.SetActive(false);
        // Recorded before both cards reload below, so that they can show the new totals.
        multiManager.RecordResult(isWin);
        replayRequest.SetActive(false);
        myinfo?.loadMyInfo();
        multiManager.myinfo?.loadMyInfo();
    }

    /// <summary>A battle without a result: it says so, records nothing and offers no rematch.</summary>
    public void GameVoid()
    {
        Engine.Log.LogInformation("battle result: void");
        Singleton<AudioManager>.Instance?.StopMusic();
        isRequestReplay = false;
        isReceiveReplay = false;
        winTxt.SetActive(false);
        loseTxt.SetActive(false);
        VoidTxt?.SetActive(true);
        AudioManager.PlaySound("snd_gameover");
        pearLeftAtGameEnd();
        myinfo?.loadMyInfo();
    }

    public void homeBtnClick()
    {
        AudioManager.PlaySound("snd_btn");
        multiManager.multiReset();
    }

    public void replayBtnClick()
    {
        if (isRequestReplay)
            return;
        isRequestReplay = true;
        waitTxt.SetActive(true);
        SetReplayButton(false);
        multiManager.replayRequest();
        // True when the other player asked first; the request above has still gone out before the
        // start.
        if (isReceiveReplay)
            multiManager.replayGameStart();
    }

    public void receiveReplay()
    {
        isReceiveReplay = true;
        replayRequest.SetActive(true);
        if (isRequestReplay)
            multiManager.replayGameStart();
    }

    public void pearLeftAtGameEnd()
    {
        replayRequest.SetActive(false);
        waitTxt.SetActive(false);
        SetReplayButton(false);
    }

    public void pearLeftInGame() => pearLeftAtGameEnd();

    /// <summary>Whether the rematch button reacts.</summary>
    public bool ReplayEnabled => replayBtnImg.GetComponent<Button>() is { Interactable: true };

    private void SetReplayButton(bool on)
    {
        // Off means 60 percent opacity. An image without a Button only changes its look, and
        // ReplayEnabled is then false either way.
        replayBtnImg.Color = new Color(1f, 1f, 1f, on ? 1f : 0.6f);
        if (replayBtnImg.GetComponent<Button>() is { } button)
            button.Interactable = on;
    }
}
