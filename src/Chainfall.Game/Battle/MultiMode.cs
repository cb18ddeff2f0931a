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
    public BattleReturn battleReturn = null!;
    public bool isGameStart;
    public bool isPause;

    /// <summary>Battles against the computer; the scene sets it.</summary>
    public ComputerBattle? computerBattle;

    /// <summary>The address of this player's profile picture; empty when there is none.</summary>
    public string pictureUrl = "";

    /// <summary>Looking for an opponent: the only time a "START" is taken.</summary>
    public bool isSearching;

    /// <summary>This player's card has gone out and the opponent's is awaited: the only time a "USER" is taken.</summary>
    public bool isWaitingUser;

    /// <summary>The 3 s between the opponent's card and play.</summary>
    public bool isStarting;

    /// <summary>The result of a battle is shown: the only time a "REPLAY" is taken.</summary>
    public bool isResultShown;

    /// <summary>Play has begun and nothing of the opponent's board has arrived yet.</summary>
    public bool isAwaitingBoard;

    /// <summary>The way out to the title screen has been taken; the scene is about to go.</summary>
    public bool isLeaving;

    /// <summary>The link was lost at the match making; a new attempt is due.</summary>
    public bool isLinkDown;

    private bool _rematchStarted;

    protected override void Awake()
    {
        if (Vars.screenWid == 0f)
            RunStartUp.Run(engine);
        makeMyInfo();
        userPanel.node.SetActive(false);
        resultPanel.node.SetActive(false);
        FitNarrowScreen();
    }


    private void FitNarrowScreen()
    {
        if (Vars.screenWid < 0.8f && gamePanel != null)
            gamePanel.localScale = new Vector2(Vars.screenWid / 0.8f, 1f);
    }

    protected override void Start()
    {
        FitNarrowScreen();
        pausePanel.SetActive(false);
        gameOverPanel.SetActive(false);
        connectingPanel.node.SetActive(true);
        gameGrid.GridInit();
        controller.useDisabled();
        gameGrid.makeUserStage();
        gameGrid.setUserStageBlocks();
    }

    protected override void Update()
    {
        var input = engine.input;
        if (input.padDisconnectedThisFrame && isGameStart && !isPause)
            pauseGame();
        else if (ActionInput.BackPressed(input))
            backKey();
        else if (ActionInput.Pressed(input, BoardAction.Pause) && isGameStart)
            backKey();
        if (ChainfallGame.options.Dev && input.GetKeyDown(Key.Alpha5))
            gamePlay();
    }

    /// <summary>The back key: pause or resume in play, and out of every other screen of the battle.</summary>
    public void backKey()
    {
        // While a link is down both games hold still: no pause to take or leave.
        if (battleReturn.isWaiting)
            return;
        if (isGameStart)
        {
            if (isPause)
                resumeGame();
            else
                pauseGame();
            return;
        }
        if (isLeaving)
            return;
        if (resultPanel.node.activeSelf)
            resultPanel.homeBtnClick();
        else if (isSearching || isWaitingUser || isStarting)
            connectingPanel.findMatchcancelClick();
        else
            connectingPanel.backBtnClick();
    }

    // ---- player data ----------------------------------------------------------------------------

    /// <summary>The own player data: country from the locale, a name, the stored battle record.</summary>
    public void makeMyInfo()
    {
        countryCode = BattleCodec.SafeCountry(engine.device.localeCountry.ToLowerInvariant());
        if (!TakeSignedInPlayer() && photonManager.nickName.Length == 0)
            photonManager.nickName = "Classic " + System.Security.Cryptography.RandomNumberGenerator.GetInt32(1000, 10000);
        var prefs = engine.prefs;
        winCount = Math.Max(0, prefs.GetInt("winCount"));
        loseCount = Math.Max(0, prefs.GetInt("loseCount"));
        pointCount = Math.Max(0, prefs.GetInt("pointCount"));
    }

    /// <summary>A sign-in that finished after the scene opened still gives this player its user name and picture.</summary>
    private bool TakeSignedInPlayer()
    {
        if (Singleton<GooglePalyManager>.Instance is not { } services || !services.connectCheck())
            return false;
        photonManager.nickName = services.userName;
        pictureUrl = services.userImageUrl;
        return true;
    }

    /// <summary>This player's card as it goes out.</summary>
    public PlayerCard myCard()
    {
        TakeSignedInPlayer();
        var card = PlayerCard.Own(photonManager.nickName, pictureUrl, Vars.level, countryCode, winCount, loseCount, pointCount);
        return computerBattle is { isOn: true } computer ? computer.ownCard(card) : card;
    }

    // ---- match making ---------------------------------------------------------------------------

    /// <summary>"START" came (or this player sent it): this player's card goes out once per match.</summary>
    public void sendMyData()
    {
        if (!isSearching)
            return;
        isSearching = false;
        isWaitingUser = true;
        photonManager.sendMessage(BattleCodec.UserMessage(myCard()));
        connectingPanel.findMatchCancelBtnShowCancel();
        awaitAnswer();
        // A sign-in may have finished since the panel was filled: show the card as it went out.
        connectingPanel.myinfo?.loadMyInfo();
    }

    /// <summary>The opponent's card: shown, and the battle begins 3 s later. Taken once per match.</summary>
    public void setUser(string userData)
    {
        if (!isWaitingUser)
        {
            engine.log.LogWarning("dropped a player card out of turn");
            return;
        }
        if (!BeginMatch(userData))
            return;
        isWaitingUser = false;
    }

    private bool BeginMatch(string userData)
    {
        if (!BattleCodec.TryReadCard(userData, out var card))
        {
            engine.log.LogWarning("dropped a player card that does not read");
            return false;
        }
        CancelInvoke(nameof(answerTimedOut));
        userPanel.node.SetActive(true);
        guestData = userData;
        userPanel.setUserInfo(card);
        connectingPanel.setUserInfo(card);
        isStarting = true;
        Invoke(nameof(gamePlay), StartDelay);
        return true;
    }

    public void gamePlay()
    {
        isStarting = false;
        CancelInvoke(nameof(gamePlay));
        connectingPanel.node.SetActive(false);
        gameInit();
    }

    public void gameInit()
    {
        engine.log.LogInformation("---------------------------");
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
        isResultShown = false;
        gameGrid.gameInit();
        controller.useEnabled();
        isGameStart = true;
        // Play without an opponent (the developer key) waits for nobody; the computer is never silent, and it holds
        // its play while this side is paused.
        if (photonManager.inRoom && computerBattle is not { isOn: true })
        {
            isAwaitingBoard = true;
            awaitAnswer();
        }
    }

    // ---- waiting for the opponent ---------------------------------------------------------------

    /// <summary>The opponent has <see cref="AnswerTimeout"/> seconds to answer, from now.</summary>
    public void awaitAnswer()
    {
        CancelInvoke(nameof(answerTimedOut));
        Invoke(nameof(answerTimedOut), AnswerTimeout);
    }

    /// <summary>Something of the opponent's board arrived: the opponent is playing.</summary>
    public void boardMessageReceived()
    {
        if (!isAwaitingBoard)
            return;
        isAwaitingBoard = false;
        CancelInvoke(nameof(answerTimedOut));
    }

    /// <summary>No card, or no sign of the opponent's board, in time: back to the match making, saying so.</summary>
    public void answerTimedOut()
    {
        engine.log.LogWarning("the opponent did not answer within {Seconds} s; back to the match making", AnswerTimeout);
        multiReset();
        connectingPanel.notice(connectingPanel.noAnswerTxt);
    }

    // ---- the board's messages -------------------------------------------------------------------

    public void parkBlockStart() => controller.useDisabled();

    public void parkBlockEnd()
    {
        if (isGameStart && !isPause && !battleReturn.isWaiting)
            controller.useEnabled();
    }

    /// <summary>Sends an attack; the other board owes that many risen rows in return.</summary>
    public void attack(int attCount)
    {
        gameGrid.u_referee.Owe(attCount);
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
        resultPanel.node.SetActive(true);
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
        resultPanel.node.SetActive(true);
        resultPanel.gameResult(true);
    }

    private void EndBattle()
    {
        battleReturn.cancel();
        isAwaitingBoard = false;
        CancelInvoke(nameof(answerTimedOut));
        controller.useDisabled();
        gameGrid.stopAttacks();
        pausePanel.SetActive(false);
        isPause = false;
        isResultShown = true;
        _rematchStarted = false;
    }

    /// <summary>The opponent left the room: during a battle a win, during the wait before play back to match
    /// making, after a battle only the rematch is off.</summary>
    public void peerLeft()
    {
        photonManager.opponentId = "";
        if (isGameStart)
        {
            gameWin();
            resultPanel.pearLeftInGame();
            return;
        }
        if (isStarting || isWaitingUser)
        {
            engine.log.LogInformation("the opponent left before play");
            isStarting = false;
            isWaitingUser = false;
            CancelInvoke(nameof(gamePlay));
            multiReset();
            return;
        }
        isResultShown = false;
        resultPanel.pearLeftAtGameEnd();
    }

    /// <summary>The battle ends without a result (a link was lost): nobody wins, nothing is recorded.</summary>
    public void voidBattle()
    {
        if (!isGameStart)
            return;
        engine.log.LogWarning("the battle is void: the link between the players was lost");
        isGameStart = false;
        gameGrid.isGameEnd = true;
        EndBattle();
        resultPanel.node.SetActive(true);
        resultPanel.gameVoid();
    }

    /// <summary>The opponent's link was lost: a running battle is void, a match about to start is off.</summary>
    public void peerLost()
    {
        photonManager.opponentId = "";
        if (isGameStart)
        {
            voidBattle();
            return;
        }
        if (isStarting || isWaitingUser)
        {
            multiReset();
            connectingPanel.notice(connectingPanel.linkLostTxt);
            return;
        }
        isResultShown = false;
        if (resultPanel.node.activeSelf)
            resultPanel.pearLeftAtGameEnd();
    }

    /// <summary>This side's link to the relay is gone: a battle (or its count to play) waits while this side gets back,
    /// one taken over by another window of the account is void; at the match making the link is tried again.</summary>
    public void linkLost(bool replaced)
    {
        if (isLeaving)
            return;
        if ((isGameStart || isStarting) && !replaced)
        {
            battleReturn.ownLinkDropped();
            return;
        }
        photonManager.opponentId = "";
        if (isGameStart)
        {
            voidBattle();
            return;
        }
        if (resultPanel.node.activeSelf)
        {
            isResultShown = false;
            resultPanel.pearLeftAtGameEnd();
            return;
        }
        // Another window of this account took the link over: taking it back at once would only throw that one out.
        isLinkDown = true;
        multiReset();
        connectingPanel.notice(connectingPanel.linkLostTxt);
        if (!replaced)
            Invoke(nameof(reconnect), ReconnectDelay);
    }

    /// <summary>The other player's link dropped: a battle (or its count to play) waits for its return, anything else
    /// ends as if it was lost.</summary>
    public void peerAway(int seconds)
    {
        if (isGameStart || isStarting)
            battleReturn.opponentAway(seconds);
        else
            peerLost();
    }

    /// <summary>Both games hold still while a link is down: no input, no falling, no music, no answer timeout.</summary>
    public void suspendForReturn()
    {
        CancelInvoke(nameof(answerTimedOut));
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
    public void resumeAfterReturn(bool beforePlay)
    {
        if (beforePlay)
        {
            if (isStarting)
                gamePlay();
            return;
        }
        if (!isGameStart)
            return;
        controller.useEnabled();
        gameGrid.isGameEnd = false;
        Singleton<AudioManager>.Instance?.UnpauseMusic();
        if (isAwaitingBoard)
            awaitAnswer();
    }

    /// <summary>This side's whole board goes to the other player after a return.</summary>
    public void sendBoardSnapshot() => photonManager.sendMessage(BattleCodec.BoardMessage(BoardSnapshot.Write(gameGrid.board)));

    /// <summary>The other player's whole board after a return: the miniature becomes it. Taken only during the wait.</summary>
    public void receiveBoard(string cells)
    {
        if (!battleReturn.isWaiting)
        {
            engine.log.LogWarning("dropped a board snapshot out of turn");
            return;
        }
        if (gameGrid.restoreUserStage(cells))
            battleReturn.boardTaken();
    }

    /// <summary>This side could not get back in time: the battle is lost (the relay gives the other player the win).</summary>
    public void lostAway(bool beforePlay)
    {
        photonManager.opponentId = "";
        if (beforePlay || !isGameStart)
        {
            multiReset();
            connectingPanel.notice(connectingPanel.linkLostTxt);
            return;
        }
        isGameStart = false;
        gameGrid.isGameEnd = true;
        EndBattle();
        resultPanel.node.SetActive(true);
        resultPanel.gameResult(false);
    }

    public void reconnect()
    {
        isLinkDown = false;
        if (!photonManager.isConnected)
            photonManager.connectServer();
    }

    /// <summary>The relay closed the room: a search goes on in a new room, anything else ends as if the opponent's link was lost.</summary>
    public void roomClosed()
    {
        if (isSearching)
        {
            engine.log.LogInformation("the relay closed the waiting room; searching again");
            photonManager.findMatch();
            return;
        }
        peerLost();
    }

    /// <summary>Records a finished battle on this side: a win is 1 win and 3 points, a loss 1 loss and 1 point;
    /// a battle against the computer goes to its own record only.</summary>
    public void recordResult(bool isWin)
    {
        if (computerBattle is { isOn: true } computer)
        {
            computer.recordResult(isWin);
            return;
        }
        var prefs = engine.prefs;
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
        if (!isGameStart || isPause || battleReturn.isWaiting)
            return;
        controller.useEnabled();
        gameGrid.isGameEnd = false;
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
        photonManager.sendMessage(BattleCodec.ReplayMessage(myCard()));
    }

    /// <summary>The opponent asks for a rematch; taken only while a result is shown.</summary>
    public void receiveReplay(string userData)
    {
        if (!isResultShown || _rematchStarted)
        {
            engine.log.LogWarning("dropped a rematch request out of turn");
            return;
        }
        if (!BattleCodec.TryReadCard(userData, out var card))
        {
            engine.log.LogWarning("dropped a rematch card that does not read");
            return;
        }
        guestData = userData;
        connectingPanel.setUserInfo(card);
        resultPanel.receiveReplay();
    }

    /// <summary>Both asked: the rematch starts, once.</summary>
    public void replayGameStart()
    {
        if (_rematchStarted || !isResultShown)
            return;
        _rematchStarted = true;
        isResultShown = false;
        gameGrid.setUserStageBlocks();
        resultPanel.node.SetActive(false);
        connectingPanel.node.SetActive(true);
        BeginMatch(guestData);
    }

    // ---- leaving --------------------------------------------------------------------------------

    /// <summary>Back to match making, still connected.</summary>
    public void multiReset()
    {
        isGameStart = false;
        isSearching = false;
        isWaitingUser = false;
        isStarting = false;
        isResultShown = false;
        isAwaitingBoard = false;
        CancelInvoke(nameof(gamePlay));
        CancelInvoke(nameof(answerTimedOut));
        battleReturn.cancel();
        // Leaving from the pause panel (or any other way) must leave what a fresh visit expects.
        isPause = false;
        pausePanel.SetActive(false);
        gameOverPanel.SetActive(false);
        controller.PAD_RELEASE();
        Singleton<AudioManager>.Instance?.StopMusic();
        gameGrid.stopAttacks();
        gameGrid.isGameEnd = true;
        gameGrid.piecePosition = BoardBase.ParkPosition;
        resultPanel.node.SetActive(false);
        controller.useDisabled();
        gameGrid.setUserStageBlocks();
        userPanel.node.SetActive(false);
        photonManager.leaveRoom();
        connectingPanel.node.SetActive(true);
        connectingPanel.reset();
    }

    public void homeBtnClick()
    {
        photonManager.leaveRoom();
        multiReset();
    }

    public void homeClick()
    {
        if (isLeaving)
            return;
        isLeaving = true;
        CancelInvoke(nameof(answerTimedOut));
        CancelInvoke(nameof(reconnect));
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

    public void goTitle() => engine.scenes.LoadScene(TitleScene);

    /// <summary>The hub scene; the start screen stands in until the title screen is registered.</summary>
    private string TitleScene => engine.scenes.Has("Title") ? "Title" : ChainfallGame.FirstScene;

    // ---- passing on -----------------------------------------------------------------------------

    public void sendParkBlock(string s_data) => photonManager.sendMessage(s_data);

    /// <summary>The other player's locked piece; an attack it held back that this lock earned comes now.</summary>
    public void receiveParkBlock(string r_data)
    {
        var dropped = gameGrid.u_referee.Dropped;
        if (gameGrid.receiveParkBlock(r_data) is var paid and > 0)
            takeAttack(paid);
        else if (gameGrid.u_referee.Dropped > dropped)
            engine.log.LogWarning("dropped an attack the other board's lock did not earn ({Count} in this battle)", gameGrid.u_referee.Dropped);
    }

    public void receiveUserBlockUp(string str) => gameGrid.receiveUserBlockUp(str);

    /// <summary>An attack of the other player: taken only when a clear seen on its board earned it (it may wait for
    /// the lock that shows the clear); the rest are dropped and counted.</summary>
    public void receiveAttack(string str)
    {
        var dropped = gameGrid.u_referee.Dropped;
        var rows = gameGrid.u_referee.Boom(str);
        if (rows > 0)
            takeAttack(rows);
        else if (gameGrid.u_referee.Dropped > dropped)
            engine.log.LogWarning("dropped an attack the other board did not earn: {Payload} ({Count} in this battle)", LogText.Payload(str), gameGrid.u_referee.Dropped);
    }

    /// <summary>An earned attack counts only while this side's battle runs (a pause included); one arriving after the end would raise rows on a finished board.</summary>
    private void takeAttack(int rows)
    {
        if (isGameStart)
            gameGrid.receiveAttack(rows.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

}
