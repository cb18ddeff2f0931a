using Chainfall.Engine;
using Chainfall.Game.FrontEnd;

namespace Chainfall.Game.Battle;

/// <summary>The match-making panel: connecting, find match, cancel, back, and both cards before play.</summary>
public sealed class connectPanel : Component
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

    protected override void Start()
    {
        findMatchBtn.SetActive(false);
        closeBtn.SetActive(false);
        findPlayer.SetActive(false);
        userInfo.SetActive(false);
        if (multiManager.photonManager.isConnected)
            onReady();
        else
            multiManager.photonManager.connectServer();
    }

    public void onReady()
    {
        // A card already shown means a match is on: the button would start a second search.
        if (!userInfo.activeSelf && !multiManager.isSearching)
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
        multiManager.isSearching = true;
        multiManager.photonManager.findMatch();
        Invoke(nameof(findMatchCancelBtnShow), CancelDelay);
    }

    public void findMatchCancelBtnShow() => closeBtn.SetActive(true);

    public void findMatchCancelBtnShowCancel()
    {
        CancelInvoke();
        closeBtn.SetActive(false);
    }

    public void findMatchcancelClick()
    {
        AudioManager.PlaySound("snd_rot");
        backBtn.SetActive(true);
        closeBtn.SetActive(false);
        findPlayer.SetActive(false);
        findMatchBtn.SetActive(true);
        multiManager.isSearching = false;
        multiManager.photonManager.leaveRoom();
    }

    public void backBtnClick()
    {
        AudioManager.PlaySound("snd_rot");
        multiManager.homeClick();
    }

    public void setUserInfo(PlayerCard card)
    {
        closeBtn.SetActive(false);
        findPlayer.SetActive(false);
        userInfo.SetActive(true);
        userInfo.GetComponent<userInfo>()?.setUserInfo(card);
    }

    public void reset()
    {
        userInfo.SetActive(false);
        findPlayer.SetActive(false);
        findMatchBtn.SetActive(multiManager.photonManager.isConnected);
        connectingLoading?.SetActive(!multiManager.photonManager.isConnected);
        backBtn.SetActive(true);
        closeBtn.SetActive(false);
        myinfo?.loadMyInfo();
    }
}
