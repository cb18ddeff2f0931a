using Chainfall.Engine;
using Chainfall.Game.FrontEnd;

namespace Chainfall.Game.Battle;

/// <summary>The match-making panel: connecting, find match, cancel, back, and both cards before play.</summary>
#pragma warning disable IDE1006 // a type name the rules of the game give; its members are listed in GameNames
public sealed class connectPanel : Component
#pragma warning restore IDE1006
{
    public const float CancelDelay = 2f;

    public MultiMode multiManager = null!;
    public MyInfo? myinfo;
    public Node? connectingLoading;
    public Node findMatchBtn = null!;
    public Node backBtn = null!;
    public Node closeBtn = null!;
    public Node findPlayer = null!;
    public Node userInfo = null!;

    /// <summary>The line saying that the opponent did not answer in time.</summary>
    public Node? NoAnswerTxt;

    /// <summary>The line saying that the link to the other player was lost.</summary>
    public Node? LinkLostTxt;

    /// <summary>The "vs Computer" buttons: offered whenever no search or match is on, connected or not.</summary>
    public Node? ComputerBtns;

    /// <summary>The button of the "Live" list, offered with the "vs Computer" buttons.</summary>
    public Node? LiveBtn;

    protected override void Start()
    {
        findMatchBtn.SetActive(false);
        closeBtn.SetActive(false);
        findPlayer.SetActive(false);
        userInfo.SetActive(false);
        Notice(null);
        ShowChoices(true);
        if (multiManager.photonManager.IsConnected)
            onReady();
        else
            multiManager.photonManager.connectServer();
    }

    public void onReady()
    {
        // A card already shown means a match is on: the button would start a second search.
        if (!userInfo.ActiveSelf && !multiManager.IsSearching)
            findMatchBtn.SetActive(true);
        connectingLoading?.SetActive(false);
    }

    public void findMatch()
    {
        AudioManager.PlaySound("snd_rot");
        closeBtn.SetActive(false);
        backBtn.SetActive(false);
        findPlayer.SetActive(true);
        findMatchBtn.SetActive(false);
        Notice(null);
        ShowChoices(false);
        multiManager.IsSearching = true;
        multiManager.photonManager.findMatch();
        Invoke(nameof(findMatchCancelBtnShow), CancelDelay);
    }

    public void findMatchCancelBtnShow() => closeBtn.SetActive(true);

    /// <summary>The match is found: the cancel button no longer waits, it is there at once and stays until play.</summary>
    public void findMatchCancelBtnShowCancel()
    {
        CancelInvoke();
        closeBtn.SetActive(true);
    }

    /// <summary>Cancel, at any moment before play: out of the room and back to the find-match button.</summary>
    public void findMatchcancelClick()
    {
        AudioManager.PlaySound("snd_rot");
        multiManager.multiReset();
    }

    public void backBtnClick()
    {
        AudioManager.PlaySound("snd_rot");
        multiManager.homeClick();
    }

    public void setUserInfo(PlayerCard card)
    {
        findPlayer.SetActive(false);
        ShowChoices(false);
        userInfo.SetActive(true);
        userInfo.GetComponent<userInfo>()?.setUserInfo(card);
    }

    /// <summary>Shows one of the panel's lines (or none).</summary>
    public void Notice(Node? line)
    {
        NoAnswerTxt?.SetActive(line == NoAnswerTxt && line != null);
        LinkLostTxt?.SetActive(line == LinkLostTxt && line != null);
    }

    /// <summary>Back to the find-match button; a link that is gone is tried again (unless a retry is already due).</summary>
    public void reset()
    {
        CancelInvoke();
        Notice(null);
        userInfo.SetActive(false);
        findPlayer.SetActive(false);
        findMatchBtn.SetActive(multiManager.photonManager.IsConnected);
        connectingLoading?.SetActive(!multiManager.photonManager.IsConnected);
        backBtn.SetActive(true);
        closeBtn.SetActive(false);
        ShowChoices(true);
        myinfo?.loadMyInfo();
        if (!multiManager.photonManager.IsConnected && !multiManager.IsLinkDown)
            multiManager.photonManager.connectServer();
    }

    private void ShowChoices(bool on)
    {
        ComputerBtns?.SetActive(on);
        LiveBtn?.SetActive(on);
    }
}
