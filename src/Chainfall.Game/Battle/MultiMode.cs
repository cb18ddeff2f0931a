using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Game.Battle.Computer;
using Chainfall.Game.Controls;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.PlayField;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Rules.Battle;
using Chainfall.Rules.Text;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Battle;

/// <summary>
/// The battle controller: match making, the battle on this side, the result with the battle record,
/// the rematch handshake and the way back. It is the battle board's game manager and talks to the
/// other player only through <see cref="PhotonManager"/>. Messages are taken only at the moment they
/// belong to (a card while waiting for one, a rematch request after a result), so a stray or repeated
/// message cannot start a second battle or record a second result.
/// </summary>
public sealed class MultiMode : Component, IGameGridMultiMessages
{
    public const float StartDelay = 3f;

    /// <summary>How long the opponent's card, or its first board message after the start, may keep us waiting.</summary>
    public const float AnswerTimeout = 15f;

    /// <summary>Pause between attempts to reach the relay again after the link was lost at the match making.</summary>
    public const float ReconnectDelay = 2f;

    public PhotonManager photonManager = null!;
    public connectPanel connectingPanel = null!;
    public gameResult_multi resultPanel = null!;
    public MyInfo? myinfo;
    public userInfo userPanel = null!;
    public bool isPlayed;
    public string countryCode = "";
    public int winCount;
    public int loseCount;
    public int pointCount;
    public string guestData = "";
    public Node? gamePanel;
    public Node pausePanel = null!;
    public Node gameOverPanel = null!;
    public GameGrid_Multi gameGrid = null!;
    public Controller controller = null!;

    /// <summary>The wait while a link is down mid-battle; the scene sets it.</summary>
    public BattleReturn BattleReturn = null!;
    public bool isGameStart;
    public bool isPause;

    /// <summary>Battles against the computer; the scene sets it.</summary>
    public ComputerBattle? ComputerBattle;

    /// <summary>The address of this player's profile picture; empty when there is none.</summary>
    public string PictureUrl = "";

    /// <summary>Looking for an opponent: the only time a "START" is taken.</summary>
    public bool IsSearching;

    /// <summary>This player's card has gone out and the opponent's is awaited: the only time a "USER" is taken.</summary>
    public bool IsWaitingUser;

    /// <summary>The 3 s between the opponent's card and play.</summary>
    public bool IsStarting;

    /// <summary>The result of a battle is shown: the only time a "REPLAY" is taken.</summary>
    public bool IsResultShown;

    /// <summary>Play has begun and nothing of the opponent's board has arrived yet.</summary>
    public bool IsAwaitingBoard;

    /// <summary>The way out to the title screen has been taken; the scene is about to go.</summary>
    public bool IsLeaving;

    /// <summary>The link was lost at the match making; a new attempt is due.</summary>
    public bool IsLinkDown;

    private bool _rematchStarted;

    protected override void Awake()
    {
        if (Vars.screenWid == 0f)
            RunStartUp.Run(Engine);
        makeMyInfo();
        userPanel.Node.SetActive(false);
        resultPanel.Node.SetActive(false);
        FitNarrowScreen();
    }


    private void FitNarrowScreen()
    {
        if (Vars.screenWid < 0.8f && gamePanel != null)
            gamePanel.LocalScale = new Vector2(Vars.screenWid / 0.8f, 1f);
    }

    protected override void Start()
    {
        FitNarrowScreen();
        pausePanel.SetActive(false);
        gameOverPanel.SetActive(false);
        connectingPanel.Node.SetActive(true);
        gameGrid.GridInit();
        controller.useDisabled();
        gameGrid.makeUserStage();
        gameGrid.setUserStageBlocks();
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.PadDisconnectedThisFrame && isGameStart && !isPause)
            pauseGame();
        else if (ActionInput.BackPressed(input))
            BackKey();
        else if (ActionInput.Pressed(input, BoardAction.Pause) && isGameStart)
            BackKey();
        if (ChainfallGame.Options.Dev && input.GetKeyDown(Key.Alpha5))
            gamePlay();
    }

    /// <summary>The back key: pause or resume in play, and out of every other screen of the battle.</summary>
    public void BackKey()
    {
        // While a link is down both games hold still: no pause to take or leave.
        if (BattleReturn.IsWaiting)
            return;
        if (isGameStart)
        {
            if (isPause)
                resumeGame();
            else
                pauseGame();
            return;
        }
        if (IsLeaving)
            return;
        if (resultPanel.Node.ActiveSelf)
            resultPanel.homeBtnClick();
        else if (IsSearching || IsWaitingUser || IsStarting)
            connectingPanel.findMatchcancelClick();
        else
            connectingPanel.backBtnClick();
    }

    // ---- player data ----------------------------------------------------------------------------

    /// <summary>The own player data: country from the locale, a name, the stored battle record.</summary>
    public void makeMyInfo()
    {
        countryCode = BattleCodec.SafeCountry(Engine.Device.LocaleCountry.ToLowerInvariant());
        if (!TakeSignedInPlayer() && photonManager.NickName.Length == 0)
            photonManager.NickName = "Classic " + System.Security.Cryptography.RandomNumberGenerator.GetInt32(1000, 10000);
        var prefs = Engine.Prefs;
        winCount = Math.Max(0, prefs.GetInt("winCount"));
        loseCount = Math.Max(0, prefs.GetInt("loseCount"));
        pointCount = Math.Max(0, prefs.GetInt("pointCount"));
    }

    /// <summary>A sign-in that finished after the scene opened still gives this player its user name and picture.</summary>
    private bool TakeSignedInPlayer()
    {
        if (Singleton<GooglePalyManager>.Instance is not { } services || !services.connectCheck())
            return false;
        photonManager.NickName = services.UserName;
        PictureUrl = services.UserImageUrl;
        return true;
    }

    /// <summary>This player's card as it goes out.</summary>
    public PlayerCard MyCard()
    {
        TakeSignedInPlayer();
        var card = PlayerCard.Own(photonManager.NickName, PictureUrl, Vars.level, countryCode, winCount, loseCount, pointCount);
        return ComputerBattle is { IsOn: true } computer ? computer.OwnCard(card) : card;
    }

    // ---- match making ---------------------------------------------------------------------------

    /// <summary>"START" came (or this player sent it): this player's card goes out once per match.</summary>
    public void sendMyData()
    {
        if (!IsSearching)
            return;
        IsSearching = false;
        IsWaitingUser = true;
        photonManager.sendMessage(BattleCodec.UserMessage(MyCard()));
        connectingPanel.findMatchCancelBtnShowCancel();
        AwaitAnswer();
        // A sign-in may have finished since the panel was filled: show the card as it went out.
        connectingPanel.myinfo?.loadMyInfo();
    }

    /// <summary>The opponent's card: shown, and the battle begins 3 s later. Taken once per match.</summary>
    public void setUser(string userData)
    {
        if (!IsWaitingUser)
        {
            Engine.Log.LogWarning("dropped a player card out of turn");
            return;
        }
        if (!BeginMatch(userData))
            return;
        IsWaitingUser = false;
    }

    private bool BeginMatch(string userData)
    {
        if (!BattleCodec.TryReadCard(userData, out var card))
        {
            Engine.Log.LogWarning("dropped a player card that does not read");
            return false;
        }
        CancelInvoke(nameof(AnswerTimedOut));
        userPanel.Node.SetActive(true);
        guestData = userData;
        userPanel.setUserInfo(card);
        connectingPanel.setUserInfo(card);
        IsStarting = true;
        Invoke(nameof(gamePlay), StartDelay);
        return true;
    }

    public void gamePlay()
    {
        IsStarting = false;
        CancelInvoke(nameof(gamePlay));
        connectingPanel.Node.SetActive(false);
        gameInit();
    }

    public void gameInit()
    {
        Engine.Log.LogInformation("---------------------------");
        pausePanel.SetActive(false);
        gameOverPanel.SetActive(false);
        gameGrid.setStageBlocks();
        var audio = Singleton<AudioManager>.Instance;
        audio?.StopMusic();
        var music = Vars.bgmNum switch
        {
            1 => "bgm_x",
            2 => "bgm_color",
            3 => "bgm_line",
            4 => "bgm_special",
            _ => null,
        };
        if (music != null)
            AudioManager.PlayMusicNamed(music);
        gameStart();
    }

    public void gameStart()
    {
        isPlayed = true;
        IsResultShown = false;
        gameGrid.gameInit();
        controller.useEnabled();
        isGameStart = true;
        // Play without an opponent (the developer key) waits for nobody; the computer is never silent, and it holds
        // its play while this side is paused.
        if (photonManager.InRoom && ComputerBattle is not { IsOn: true })
        {
            IsAwaitingBoard = true;
            AwaitAnswer();
        }
    }

    // ---- waiting for the opponent ---------------------------------------------------------------

    /// <summary>The opponent has <see cref="AnswerTimeout"/> seconds to answer, from now.</summary>
    public void AwaitAnswer()
    {
        CancelInvoke(nameof(AnswerTimedOut));
        Invoke(nameof(AnswerTimedOut), AnswerTimeout);
    }

    /// <summary>Something of the opponent's board arrived: the opponent is playing.</summary>
    public void BoardMessageReceived()
    {
        if (!IsAwaitingBoard)
            return;
        IsAwaitingBoard = false;
        CancelInvoke(nameof(AnswerTimedOut));
    }

    /// <summary>No card, or no sign of the opponent's board, in time: back to the match making, saying so.</summary>
    public void AnswerTimedOut()
    {
        Engine.Log.LogWarning("the opponent did not answer within {Seconds} s; back to the match making", AnswerTimeout);
        multiReset();
        connectingPanel.Notice(connectingPanel.NoAnswerTxt);
    }

    // ---- the board's messages -------------------------------------------------------------------

    public void parkBlockStart() => controller.useDisabled();

    public void parkBlockEnd()
    {
        if (isGameStart && !isPause && !BattleReturn.IsWaiting)
            controller.useEnabled();
    }

    /// <summary>Sends an attack; the other board owes that many risen rows in return.</summary>
    public void attack(int attCount)
    {
        gameGrid.Referee.Owe(attCount);
        photonManager.sendMessage(BattleCodec.BoomMessage(attCount));
    }

    public void gameEnd()
    {
        if (!isGameStart)
            return;
        isGameStart = false;
        gameOver();
    }

    public void gameOver()
    {
        gameOverPanel.SetActive(true);
        lose();
    }

    public void lose()
    {
        isGameStart = false;
        EndBattle();
        photonManager.sendMessage(BattleCodec.EndLose);
        resultPanel.Node.SetActive(true);
        resultPanel.gameResult(false);
    }

    /// <summary>The opponent topped out (or left): a win, if this side's battle still runs.</summary>
    public void gameWin()
    {
        if (!isGameStart)
            return;
        isGameStart = false;
        gameGrid.isGameEnd = true;
        EndBattle();
        resultPanel.Node.SetActive(true);
        resultPanel.gameResult(true);
    }

    private void EndBattle()
    {
        BattleReturn.Cancel();
        IsAwaitingBoard = false;
        CancelInvoke(nameof(AnswerTimedOut));
        controller.useDisabled();
        gameGrid.StopAttacks();
        pausePanel.SetActive(false);
        isPause = false;
        IsResultShown = true;
        _rematchStarted = false;
    }

    /// <summary>The opponent left the room: during a battle a win, during the wait before play back to match
    /// making, after a battle only the rematch is off.</summary>
    public void peerLeft()
    {
        photonManager.OpponentId = "";
        if (isGameStart)
        {
            gameWin();
            resultPanel.pearLeftInGame();
            return;
        }
        if (IsStarting || IsWaitingUser)
        {
            Engine.Log.LogInformation("the opponent left before play");
            IsStarting = false;
            IsWaitingUser = false;
            CancelInvoke(nameof(gamePlay));
            multiReset();
            return;
        }
        IsResultShown = false;
        resultPanel.pearLeftAtGameEnd();
    }

    /// <summary>The battle ends without a result (a link was lost): nobody wins, nothing is recorded.</summary>
    public void VoidBattle()
    {
        if (!isGameStart)
            return;
        Engine.Log.LogWarning("the battle is void: the link between the players was lost");
        isGameStart = false;
        gameGrid.isGameEnd = true;
        EndBattle();
        resultPanel.Node.SetActive(true);
        resultPanel.GameVoid();
    }

    /// <summary>The opponent's link was lost: a running battle is void, a match about to start is off.</summary>
    public void PeerLost()
    {
        photonManager.OpponentId = "";
        if (isGameStart)
        {
            VoidBattle();
            return;
        }
        if (IsStarting || IsWaitingUser)
        {
            multiReset();
            connectingPanel.Notice(connectingPanel.LinkLostTxt);
            return;
        }
        IsResultShown = false;
        if (resultPanel.Node.ActiveSelf)
            resultPanel.pearLeftAtGameEnd();
    }

    /// <summary>This side's link to the relay is gone: a battle (or its count to play) waits while this side gets back,
    /// one taken over by another window of the account is void; at the match making the link is tried again.</summary>
    public void LinkLost(bool replaced)
    {
        if (IsLeaving)
            return;
        if ((isGameStart || IsStarting) && !replaced)
        {
            BattleReturn.OwnLinkDropped();
            return;
        }
        photonManager.OpponentId = "";
        if (isGameStart)
        {
            VoidBattle();
            return;
        }
        if (resultPanel.Node.ActiveSelf)
        {
            IsResultShown = false;
            resultPanel.pearLeftAtGameEnd();
            return;
        }
        // Another window of this account took the link over: taking it back at once would only throw that one out.
        IsLinkDown = true;
        multiReset();
        connectingPanel.Notice(connectingPanel.LinkLostTxt);
        if (!replaced)
            Invoke(nameof(Reconnect), ReconnectDelay);
    }

    /// <summary>The other player's link dropped: a battle (or its count to play) waits for its return, anything else
    /// ends as if it was lost.</summary>
    public void PeerAway(int seconds)
    {
        if (isGameStart || IsStarting)
            BattleReturn.OpponentAway(seconds);
        else
            PeerLost();
    }

    /// <summary>Both games hold still while a link is down: no input, no falling, no music, no answer timeout.</summary>
    public void SuspendForReturn()
    {
        CancelInvoke(nameof(AnswerTimedOut));
        CancelInvoke(nameof(gamePlay));
        isPause = false;
        pausePanel.SetActive(false);
        controller.PAD_RELEASE();
        controller.useDisabled();
        if (isGameStart)
            gameGrid.isGameEnd = true;
        Singleton<AudioManager>.Instance?.PauseMusic();
    }

    /// <summary>The count after a return is over: play goes on (or, when the wait came before play, begins).</summary>
    public void ResumeAfterReturn(bool beforePlay)
    {
        if (beforePlay)
        {
            if (IsStarting)
                gamePlay();
            return;
        }
        if (!isGameStart)
            return;
        controller.useEnabled();
        gameGrid.ResumeAfterReturn();
        Singleton<AudioManager>.Instance?.UnpauseMusic();
        if (IsAwaitingBoard)
            AwaitAnswer();
    }

    /// <summary>This side's board becomes the one the relay followed for it, after a return.</summary>
    public void RollBackBoard(string cells)
    {
        if (!gameGrid.RestoreOwnBoard(cells))
            Engine.Log.LogWarning("the relay's board of this side does not read; this side's board stays as it is: {Payload}", LogText.Payload(cells));
    }

    /// <summary>This side's board is at rest: no lock is half way through (its piece written, its clear not done, its message
    /// not yet sent), so the board is the one the relay follows.</summary>
    public bool IsBoardSettled => !gameGrid.isPark;

    /// <summary>This side's whole board goes to the other player after a return.</summary>
    public void SendBoardSnapshot() => photonManager.sendMessage(BattleCodec.BoardMessage(BoardSnapshot.Write(gameGrid.Board)));

    /// <summary>The other player's whole board after a return: the miniature becomes it. Taken only during the wait.</summary>
    public void ReceiveBoard(string cells)
    {
        if (!BattleReturn.IsWaiting)
        {
            Engine.Log.LogWarning("dropped a board snapshot out of turn");
            return;
        }
        if (gameGrid.RestoreUserStage(cells))
            BattleReturn.BoardTaken();
    }

    /// <summary>This side could not get back in time: the battle is lost (the relay gives the other player the win).</summary>
    public void LostAway(bool beforePlay)
    {
        photonManager.OpponentId = "";
        if (beforePlay || !isGameStart)
        {
            multiReset();
            connectingPanel.Notice(connectingPanel.LinkLostTxt);
            return;
        }
        isGameStart = false;
        gameGrid.isGameEnd = true;
        EndBattle();
        resultPanel.Node.SetActive(true);
        resultPanel.gameResult(false);
    }

    public void Reconnect()
    {
        IsLinkDown = false;
        if (!photonManager.IsConnected)
            photonManager.connectServer();
    }

    /// <summary>The relay closed the room: a search goes on in a new room, anything else ends as if the opponent's link was lost.</summary>
    public void RoomClosed()
    {
        if (IsSearching)
        {
            Engine.Log.LogInformation("the relay closed the waiting room; searching again");
            photonManager.findMatch();
            return;
        }
        PeerLost();
    }

    /// <summary>Records a finished battle on this side: a win is 1 win and 3 points, a loss 1 loss and 1 point;
    /// a battle against the computer goes to its own record only.</summary>
    public void RecordResult(bool isWin)
    {
        if (ComputerBattle is { IsOn: true } computer)
        {
            computer.RecordResult(isWin);
            return;
        }
        var prefs = Engine.Prefs;
        if (isWin)
        {
            winCount++;
            prefs.SetInt("winCount", winCount);
            pointCount += 3;
        }
        else
        {
            loseCount++;
            prefs.SetInt("loseCount", loseCount);
            pointCount += 1;
        }
        prefs.SetInt("pointCount", pointCount);
        // The battle leaderboard is kept by the server from the results it refereed; only the cloud save goes from here.
        Singleton<GooglePalyManager>.Instance?.SaveGame(true);
    }

    // ---- pause ----------------------------------------------------------------------------------

    public void pauseGame()
    {
        AudioManager.PlaySound("snd_btn");
        isPause = true;
        pausePanel.SetActive(true);
        controller.useDisabled();
        gameGrid.isGameEnd = true;
        Singleton<AudioManager>.Instance?.PauseMusic();
    }

    public void resumeGame()
    {
        isPause = false;
        pausePanel.SetActive(false);
        AudioManager.PlaySound("snd_btn");
        if (Singleton<AdMobManager>.Instance is { } ads)
        {
            ads.myAction = resume;
            ads.ShowInterstitialAd();
        }
        else
            resume();
    }

    public void resume()
    {
        // The battle may have ended while the advert was up.
        if (!isGameStart || isPause || BattleReturn.IsWaiting)
            return;
        controller.useEnabled();
        gameGrid.ResumeAfterReturn();
        Singleton<AudioManager>.Instance?.UnpauseMusic();
    }

    public void resumeBtnClick()
    {
        AudioManager.PlaySound("snd_btn");
        resumeGame();
    }

    // ---- rematch --------------------------------------------------------------------------------

    public void replayRequest()
    {
        Vars.NextTrack();
        photonManager.sendMessage(BattleCodec.ReplayMessage(MyCard()));
    }

    /// <summary>The opponent asks for a rematch; taken only while a result is shown.</summary>
    public void receiveReplay(string userData)
    {
        if (!IsResultShown || _rematchStarted)
        {
            Engine.Log.LogWarning("dropped a rematch request out of turn");
            return;
        }
        if (!BattleCodec.TryReadCard(userData, out var card))
        {
            Engine.Log.LogWarning("dropped a rematch card that does not read");
            return;
        }
        guestData = userData;
        connectingPanel.setUserInfo(card);
        resultPanel.receiveReplay();
    }

    /// <summary>Both asked: the rematch starts, once.</summary>
    public void replayGameStart()
    {
        if (_rematchStarted || !IsResultShown)
            return;
        _rematchStarted = true;
        IsResultShown = false;
        gameGrid.setUserStageBlocks();
        resultPanel.Node.SetActive(false);
        connectingPanel.Node.SetActive(true);
        BeginMatch(guestData);
    }

    // ---- leaving --------------------------------------------------------------------------------

    /// <summary>Back to match making, still connected.</summary>
    public void multiReset()
    {
        isGameStart = false;
        IsSearching = false;
        IsWaitingUser = false;
        IsStarting = false;
        IsResultShown = false;
        IsAwaitingBoard = false;
        CancelInvoke(nameof(gamePlay));
        CancelInvoke(nameof(AnswerTimedOut));
        BattleReturn.Cancel();
        // Leaving from the pause panel (or any other way) must leave what a fresh visit expects.
        isPause = false;
        pausePanel.SetActive(false);
        gameOverPanel.SetActive(false);
        controller.PAD_RELEASE();
        Singleton<AudioManager>.Instance?.StopMusic();
        gameGrid.StopAttacks();
        gameGrid.isGameEnd = true;
        gameGrid.PiecePosition = BoardBase.ParkPosition;
        resultPanel.Node.SetActive(false);
        controller.useDisabled();
        gameGrid.setUserStageBlocks();
        userPanel.Node.SetActive(false);
        photonManager.leaveRoom();
        connectingPanel.Node.SetActive(true);
        connectingPanel.reset();
    }

    public void homeBtnClick()
    {
        photonManager.leaveRoom();
        multiReset();
    }

    public void homeClick()
    {
        if (IsLeaving)
            return;
        IsLeaving = true;
        CancelInvoke(nameof(AnswerTimedOut));
        CancelInvoke(nameof(Reconnect));
        photonManager.leaveRoom();
        photonManager.disConnect();
        Invoke(nameof(goHome), 0.3f);
    }

    public void goHome()
    {
        Singleton<AudioManager>.Instance?.StopMusic();
        if (!isPlayed || Singleton<AdMobManager>.Instance is not { } ads)
        {
            goTitle();
            return;
        }
        ads.myAction = goTitle;
        ads.ShowInterstitialAd();
    }

    public void goTitle() => Engine.Scenes.LoadScene(TitleScene);

    /// <summary>The hub scene; the start screen stands in until the title screen is registered.</summary>
    private string TitleScene => Engine.Scenes.Has("Title") ? "Title" : ChainfallGame.FirstScene;

    // ---- passing on -----------------------------------------------------------------------------

    public void sendParkBlock(string s_data) => photonManager.sendMessage(s_data);

    /// <summary>The other player's locked piece; an attack it held back that this lock earned comes now.</summary>
    public void receiveParkBlock(string r_data)
    {
        var dropped = gameGrid.Referee.Dropped;
        if (gameGrid.receiveParkBlock(r_data) is var paid and > 0)
            TakeAttack(paid);
        else if (gameGrid.Referee.Dropped > dropped)
            Engine.Log.LogWarning("dropped an attack the other board's lock did not earn ({Count} in this battle)", gameGrid.Referee.Dropped);
    }

    public void receiveUserBlockUp(string str) => gameGrid.receiveUserBlockUp(str);

    /// <summary>An attack of the other player: taken only when a clear seen on its board earned it (it may wait for
    /// the lock that shows the clear); the rest are dropped and counted.</summary>
    public void receiveAttack(string str)
    {
        var dropped = gameGrid.Referee.Dropped;
        var rows = gameGrid.Referee.Boom(str);
        if (rows > 0)
            TakeAttack(rows);
        else if (gameGrid.Referee.Dropped > dropped)
            Engine.Log.LogWarning("dropped an attack the other board did not earn: {Payload} ({Count} in this battle)", LogText.Payload(str), gameGrid.Referee.Dropped);
    }

    /// <summary>An earned attack counts only while this side's battle runs (a pause included); one arriving after the end would raise rows on a finished board.</summary>
    private void TakeAttack(int rows)
    {
        if (isGameStart)
            gameGrid.receiveAttack(rows.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

}
