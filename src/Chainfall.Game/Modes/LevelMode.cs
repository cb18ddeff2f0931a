/*
 * Runs the stage held in Vars.selectLevel from set-up to result. Start leads through gameInit to
 * Load, whose loader calls back gameReset; setMission then shows the briefing and schedules
 * gameStart, which hands play to the board. While pieces fall, the board's messages lower the two
 * mission counts, and blockCheck starts clearStage once both are at zero or below. A win reaches
 * gameOver through the curtain, a loss through ShowLoss. From the result, nextGame or a retry
 * comes back to Load. Delayed steps are tied to the flow's state, so a state has to be entered
 * before its step is scheduled.
 */
using System.Collections;
using System.Globalization;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.Timing;
using Chainfall.Engine.UI;
using Chainfall.Game.Controls;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Modes.Flow;
using Chainfall.Game.PlayField;
using Chainfall.Game.Replays;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Modes;

/// <summary>
/// The controller of the Level scene: one stage of the map at a time, with up to two missions, the
/// briefing before play, the stage-clear curtain, the result panel and the way on to the next stage
/// behind an advert or the rating prompt. It answers every named message of the board and the panels;
/// pause, the back key, the offer, adverts, retry, home, next and the shop go through its <see cref="SinglePlayerMode.Flow"/>.
/// </summary>
public sealed class LevelMode : SinglePlayerMode, IGameGridMessages, IReplayControls
{
    public const string BackScene = "StageSelect";
    public const float BriefingSeconds = 3f;

    /// <summary>Rows at and below this one survive a continue.</summary>
    public const int ContinueKeepsRows = 7;

    public Node gamePanel = null!;
    public Node pausePanel = null!;
    public continuePanel continuePanel = null!;
    public Node gameOverPanel = null!;
    public missionPanel missionPanel = null!;
    public Node reviewPanel = null!;
    public int score;
    public GameGrid gameGrid = null!;
    public Controller controller = null!;
    public Text? scoreTxt;
    public Text? stageTxt;
    public Image missionImg_1 = null!;
    public Image missionImg_2 = null!;
    /// <summary>
    /// Kind of the first mission: 0 is an empty slot, 1 asks for a score, 2 to 5 for cleared rows
    /// (see RowProgress), and code + 10 for cells of that code (see blockCheck).
    /// </summary>
    public int missionNum_1;
    public int missionNum_2;
    /// <summary>
    /// What is left of the first mission. For kind 1 it holds the target score instead, which stays
    /// unchanged until the score reaches it and Done sets it to 0.
    /// </summary>
    public int missionCount_1;
    public int missionCount_2;
    public string sonudName = "";
    /// <summary>
    /// Continues left for adverts, the store behind ContinuesLeft. gameInit sets it to 3, and the
    /// flow takes one off per advert continue; a gold continue leaves it alone.
    /// </summary>
    public int continueTime;
    public Node? clearObj;
    public Node? failObj;
    public Image? gameOverStageTxtImg;
    public Text? gameOverStageTxt;
    public Node? shopPanel;

    /// <summary>The game's store page, opened when the player agrees to rate the game.</summary>
    public string StorePageUrl = "https://chainfall.example/store";

    private static Levels? Levels => Singleton<Levels>.Instance;

    public bool isReview => Flow.State == PlayState.Review;

    protected override void Start()
    {
        ScreenFit.FitGamePanel(gamePanel);
        // A stored or handed-over stage number outside the map plays stage 1 rather than a file that does not exist.
        if (Vars.selectLevel < 1 || Vars.selectLevel > Vars.maxStage)
        {
            // A stage number of 0 is replaced by 1 as well, but without a warning.
            if (Vars.selectLevel != 0)
                Engine.Log.LogWarning("stage {Stage} is outside 1 to {Max}; playing stage 1", Vars.selectLevel, Vars.maxStage);
            Vars.selectLevel = 1;
        }
        score = 0;
        gameGrid.GridInit();
        controller.enabledController = false;
        // Both slots stay locked until setMission knows which of them the stage uses.
        SlotChild(missionImg_1, "Image_lock")?.SetActive(true);
        SlotChild(missionImg_2, "Image_lock")?.SetActive(true);
        gameInit();
    }

    /// <summary>
    /// Sets up the selected stage from the beginning, on scene start and on each retry. The way to
    /// the next stage goes through loadLevel instead, so what is reset here, such as continueTime,
    /// is not reset on that way.
    /// </summary>
    public void gameInit()
    {
        // This check comes before any state is touched: when it returns true the method leaves,
        // having handed itself over as the callback, and the set-up is left to that later call.
        if (GameRecording.DeferToStepStart(Engine, gameGrid, gameInit))
            return;
        Engine.Log.LogInformation("gameInit  stage:{Stage}", Vars.selectLevel);
        Flow.Enter(PlayState.Briefing);
        pausePanel.SetActive(false);
        continueTime = 3;
        continuePanel.Node.SetActive(false);
        gameOverPanel.SetActive(false);
        missionPanel.Node.SetActive(false);
        gameGrid.speedDownAtAds = false;
        Load(Vars.selectLevel);
    }

    /// <summary>
    /// Both failures, no loader and a stage it cannot load, end in StageUnplayable with the way
    /// back to the stage selection; gameReset is then not reached from here.
    /// </summary>
    private void Load(int stage)
    {
        var loader = Levels;
        if (loader == null)
        {
            StageNavigation.StageUnplayable(Engine, "Level", stage, BackScene);
            return;
        }
        // The callback has to be in place before LoadLevel is called, since the rest of the set-up
        // hangs on it.
        loader.action = gameReset;
        if (!loader.LoadLevel(stage))
            StageNavigation.StageUnplayable(Engine, "Level", stage, BackScene);
    }

    public void gameReset()
    {
        // Cleared before the new recording begins, as the recording is given this controller and
        // could otherwise read the last game's result.
        ReplayCleared = false;
        GameRecording.Begin(gameGrid, this);
        foreach (var slot in Slots)
        {
            SlotChild(slot, "Image_lock")?.SetActive(true);
            SlotChild(slot, "Image_clear")?.SetActive(false);
        }
        setMission();
        gameGrid.setStageBlocks();
        score = 0;
        ShowScore();
        ShowStage();
        // Counts each stage set-up, retries included; nextBtnClick reads it to decide whether an
        // advert comes before the next stage.
        Vars.playTime += 1;
        Engine.Prefs.SetInt("playTime", Vars.playTime);
    }

    public void setMission()
    {
        missionPanel.Node.SetActive(true);
        score = 0;
        ShowScore();
        ShowStage();
        missionNum_1 = missionNum_2 = 0;
        missionCount_1 = missionCount_2 = 0;
        SlotChild(missionImg_1, "Image_clear")?.SetActive(false);
        SlotChild(missionImg_2, "Image_clear")?.SetActive(false);
        SlotChild(missionImg_1, "Image_lock")?.SetActive(false);
        missionPanel.init(Vars.selectLevel);
        // Exactly the first two entries are read, without a length check, so the loader's list
        // must hold at least two. With no loader, both slots take StageMission.None.
        var missions = Levels?.Missions ?? [StageMission.None, StageMission.None];
        (missionNum_1, missionCount_1) = (missions[0].Kind, missions[0].count);
        (missionNum_2, missionCount_2) = (missions[1].Kind, missions[1].count);
        MissionImg.setImg(missionImg_1, missionNum_1);
        MissionImg.setImg(missionImg_2, missionNum_2);
        ShowCount(missionImg_1, missionCount_1);
        ShowCount(missionImg_2, missionCount_2);
        // An empty slot must count as finished: blockCheck wins the stage only when both counts
        // are at or below zero, so a leftover count here would make the stage impossible to win.
        if (missionNum_1 == 0)
            missionCount_1 = 0;
        if (missionNum_2 == 0)
            missionCount_2 = 0;
        SlotChild(missionImg_1, "Image_lock")?.SetActive(missionNum_1 == 0);
        SlotChild(missionImg_2, "Image_lock")?.SetActive(missionNum_2 == 0);
        sonudName = MusicFor(missionNum_1, missionNum_2);
        // A new briefing drops the start of an earlier one.
        Flow.Enter(PlayState.Briefing);
        // The step belongs to the state entry made just above. Entering the state after scheduling
        // would drop gameStart, and the briefing would never end.
        Flow.After(BriefingSeconds, gameStart);
    }

    /// <summary>The stage's music by its mission kinds, first rule that applies.</summary>
    public static string MusicFor(int kind1, int kind2)
    {
        // The order decides mixed stages: kinds 2 and 12 give "bgm_line" although 12 is above 10,
        // and 19 must be tested before the "above 10" rule, which would also match it. Kinds 3 to
        // 5 alone fall through to the last line.
        if (kind1 == 1 || kind2 == 1)
            return "bgm_x";
        if (kind1 == 2 || kind2 == 2)
            return "bgm_line";
        if (kind1 == 19 || kind2 == 19)
            return "bgm_special";
        if (kind1 > 10 || kind2 > 10)
            return "bgm_color";
        return "bgm_x";
    }

    /// <summary>
    /// Starts play after the briefing and again after a continue, so it must work on a board that
    /// has already been played.
    /// </summary>
    public void gameStart()
    {
        missionPanel.Node.SetActive(false);
        // The music first: a first piece that cannot enter pauses it for the offer.
        Flow.StartPlay(() =>
        {
            ModeMusic.Play(sonudName);
            gameGrid.gameInit();
        });
    }

    // ---- missions -------------------------------------------------------------------------------

    public void getScore(int points)
    {
        // With a target of 500, a score of 480 and 30 points give 510, and Done sets the count to
        // 0. The "above 0" test then keeps later points from finishing the mission again. The win
        // itself is left to blockCheck.
        score += points;
        ShowScore();
        if (missionNum_1 == 1 && missionCount_1 > 0 && score >= missionCount_1)
            Done(ref missionCount_1, missionImg_1);
        if (missionNum_2 == 1 && missionCount_2 > 0 && score >= missionCount_2)
            Done(ref missionCount_2, missionImg_2);
    }

    public void lineCheck(int rows)
    {
        // Kinds 3 to 5 need an exact number of rows: three rows take 3 off kind 2 and 1 off kind
        // 4, but nothing off kind 3. A stage finished by rows is won at the next blockCheck.
        missionCount_1 -= RowProgress(missionNum_1, rows);
        missionCount_2 -= RowProgress(missionNum_2, rows);
        MarkDone();
    }

    /// <summary>What a lock that cleared <paramref name="rows"/> rows takes off a mission of <paramref name="kind"/>.</summary>
    public static int RowProgress(int kind, int rows) => kind switch
    {
        2 => rows,
        3 => rows == 2 ? 1 : 0,
        4 => rows == 3 ? 1 : 0,
        5 => rows == 4 ? 1 : 0,
        _ => 0,
    };

    /// <summary>
    /// Takes one off a mission for each cell of its code: a cell of code 3 counts for kind 13, and
    /// for both missions if both are of that kind. An empty list still reaches the win test, which
    /// is how score and row missions get their win.
    /// </summary>
    public void blockCheck(List<int> cells)
    {
        foreach (var code in cells)
        {
            if (missionNum_1 == code + 10)
                missionCount_1 -= 1;
            if (missionNum_2 == code + 10)
                missionCount_2 -= 1;
        }
        MarkDone();
        // Only a running stage can be won: the curtain's points arrive after the clear has begun.
        if (isGameStart && missionCount_1 <= 0 && missionCount_2 <= 0)
            StartCoroutine(clearStage());
    }

    private void MarkDone()
    {
        // The kind is tested because an empty slot also has a count of 0 and would otherwise get
        // the clear mark. A finished mission passes here again on later locks, which only sets the
        // same marks once more.
        if (missionNum_1 != 0 && missionCount_1 <= 0)
            Done(ref missionCount_1, missionImg_1);
        if (missionNum_2 != 0 && missionCount_2 <= 0)
            Done(ref missionCount_2, missionImg_2);
        ShowCount(missionImg_1, missionCount_1);
        ShowCount(missionImg_2, missionCount_2);
    }

    /// <summary>
    /// Takes the count by reference so that an overshoot, such as -2 after a large clear, is put
    /// back to 0 in the mission's own field.
    /// </summary>
    private static void Done(ref int count, Image slot)
    {
        count = 0;
        SlotChild(slot, "Image_lock")?.SetActive(true);
        SlotChild(slot, "Image_clear")?.SetActive(true);
        ShowCount(slot, 0);
    }

    // ---- stage clear and result -----------------------------------------------------------------

    public IEnumerator clearStage()
    {
        // The analytics event, the save and the change to Clearing come before the first wait.
        // From then on isGameStart is false, so points and cells that arrive during the curtain
        // cannot start a second clear.
        ModeMusic.Stop();
        GameServices.Analytics(Engine).LogEvent("Clear", "LEVEL", Vars.selectLevel);
        Vars.saveLevel(Vars.selectLevel);
        Flow.Enter(PlayState.Clearing);
        controller.enabledController = false;
        gameGrid.gameClear();
        AudioManager.PlaySound("snd_levelclear");
        yield return new WaitForSeconds(2f);
        // The callback is set before the curtain starts, because levelClear is what carries the
        // game on to its result.
        gameGrid.blindDownAction = levelClear;
        gameGrid.showBlindLevelMode();
    }

    public void levelClear() => Flow.After(0.5f, openGameResult);

    public void openGameResult()
    {
        Singleton<GooglePalyManager>.Instance?.SaveGame(true);
        gameOver(true);
    }

    /// <summary>
    /// Shared end of a won and a lost stage. It enters Result itself because a win arrives here
    /// from Clearing; after a loss the flow is already in Result, and the second entry does no
    /// harm.
    /// </summary>
    public void gameOver(bool clear)
    {
        Flow.Enter(PlayState.Result);
        if (!clear)
        {
            GameServices.Analytics(Engine).LogEvent("Failed", "LEVEL", Vars.selectLevel);
            AudioManager.PlaySound("snd_gameover");
        }
        clearObj?.SetActive(clear);
        failObj?.SetActive(!clear);
        if (gameOverStageTxt != null)
            gameOverStageTxt.Value = Vars.selectLevel.ToString(CultureInfo.InvariantCulture);
        // Delayed a moment so that the layout is worked out after the stage number has been
        // written and the panel opened.
        Invoke(nameof(reposition), 0.01f);
        continuePanel.resetContinueGoldCount();
        gameOverPanel.SetActive(true);
        ModeMusic.Stop();
        // Set before the recording ends, so that the finished replay can read the right result
        // from this controller.
        ReplayCleared = clear;
        GameRecording.End(gameGrid);
        // Sent once the game's replay is complete: the server re-plays it to see the stage won.
        if (clear)
            Singleton<GooglePalyManager>.Instance?.sendStage(Vars.selectLevel);
    }

    public void reposition()
    {
        if (gameOverStageTxtImg != null && gameOverStageTxt != null)
            GameUtil.reposition(gameOverStageTxtImg.Node, gameOverStageTxt);
    }

    // ---- end of play and continue ---------------------------------------------------------------

    public void continueGamePlay()
    {
        // StartContinue registers this as the board's callback. The flow entered Clearing before
        // that, so a call that comes after the game has moved on does nothing.
        if (Flow.State != PlayState.Clearing)
            return;
        // Undoes the pause that the flow put on the music when the game ended.
        ModeMusic.Unpause();
        Flow.After(0.5f, gameStart);
    }

    // ---- next stage -----------------------------------------------------------------------------

    public void nextBtnClick() => Flow.Next(() =>
    {
        AudioManager.PlaySound("snd_btn");
        // The number of earlier presses, with a negative stored value taken as 0. The prompt can
        // therefore come on the fifth and the tenth press (n is 4 or 9), unless "review" is
        // already set.
        var n = Math.Max(0, Engine.Prefs.GetInt("nextTime"));
        Engine.Prefs.SetInt("nextTime", n + 1);
        if (Engine.Prefs.GetInt("review") <= 0 && (n == 4 || n == 9))
        {
            showReview();
            return;
        }
        // Below stage 50 the advert needs a playTime of at least 2, from stage 50 on at least 1:
        // with playTime 1, stage 49 goes straight on and stage 50 goes through an advert.
        if ((Vars.playTime > 1 && Vars.selectLevel < 50) || (Vars.playTime > 0 && Vars.selectLevel >= 50))
            Flow.ThroughAdvert(nextGame);
        else
            nextGame();
    });

    public void showReview()
    {
        gameOverPanel.SetActive(false);
        Flow.Enter(PlayState.Review);
        reviewPanel.SetActive(true);
    }

    public void reviewYesBtnClick()
    {
        if (!isReview)
            return;
        AudioManager.PlaySound("snd_btn");
        Engine.Prefs.SetInt("review", 1);
        // Bound to the Review state: if the back key closes the prompt within the 0.3 seconds,
        // this step is dropped and the game does not advance twice.
        Flow.After(0.3f, closeReview);
        Engine.Device.OpenUrl(StorePageUrl);
    }

    /// <summary>
    /// Unlike the yes button, this leaves "review" unset, so the prompt can come again on the tenth
    /// press.
    /// </summary>
    public void reviewNoBtnClick()
    {
        if (!isReview)
            return;
        AudioManager.PlaySound("snd_btn");
        Flow.After(0.3f, closeReview);
    }

    public void closeReview()
    {
        if (!isReview)
            return;
        reviewPanel.SetActive(false);
        nextGame();
    }

    public void nextGame()
    {
        Engine.Log.LogInformation("--------------------------------- nextGame");
        // Leaves Result or Review, so that a second press of next or a delayed closeReview finds a
        // state that no longer takes it.
        Flow.Enter(PlayState.Clearing);
        gameOverPanel.SetActive(false);
        continuePanel.resetContinueGoldCount();
        if (Vars.selectLevel >= Vars.maxStage)
        {
            StageNavigation.Leave(Engine, BackScene);
            return;
        }
        loadLevel();
    }

    public void loadLevel()
    {
        // Must stay ahead of the stage change below: a deferred call runs the method again from
        // the top, and would otherwise advance by two stages.
        if (GameRecording.DeferToStepStart(Engine, gameGrid, loadLevel))
            return;
        gameGrid.blindUp_noDelay();
        Vars.selectLevel = Math.Clamp(Vars.selectLevel + 1, 1, Vars.maxStage);
        Load(Vars.selectLevel);
    }

    // ---- replay and home ------------------------------------------------------------------------

    public override void replayBtnClick() => Retry(resetGold: true);

    /// <summary>
    /// The gold count needs no reset here, because gameOver has already done it; a retry from the
    /// pause panel has not passed through gameOver.
    /// </summary>
    public void replayBtnClickAtGameOver() => Retry(resetGold: false);

    /// <summary>
    /// The first action runs at once, the second after the advert. The flow refuses both unless the
    /// game is paused or showing its result.
    /// </summary>
    private void Retry(bool resetGold) => Flow.Leave(PlayInput.Retry, () =>
    {
        if (resetGold)
            continuePanel.resetContinueGoldCount();
        ModeMusic.Stop();
        AudioManager.PlaySound("snd_btn");
        gameOverPanel.SetActive(false);
        pausePanel.SetActive(false);
    }, gameReplayWithAd);

    public void gameReplayWithAd()
    {
        gameGrid.blindUp_noDelay();
        gameGrid.setStageBlocks();
        gameInit();
    }

    public override void goHome() => StageNavigation.Leave(Engine, BackScene);

    // ---- pause, keys, shop ----------------------------------------------------------------------

    protected override void OnDeveloperKeys(InputState input)
    {
        // Clearing a stage on a key would record it and post it, so only developers have the key.
        if (ChainfallGame.Options.Dev && input.GetKeyDown(Key.Alpha0) && Flow.State == PlayState.Playing)
        {
            // Noted before the clear starts, so that a replay can repeat the decision through
            // ApplyDecision.
            GameRecording.Note(gameGrid, ReplayAction.ClearStage);
            StartCoroutine(clearStage());
        }
    }

    public void openShop() => Flow.OpenShop(shopPanel);

    // ---- helpers --------------------------------------------------------------------------------

    private Image[] Slots => [missionImg_1, missionImg_2];

    private void ShowScore()
    {
        if (scoreTxt != null)
            scoreTxt.Value = score.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowStage()
    {
        if (stageTxt != null)
            stageTxt.Value = Vars.selectLevel.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Gives null when the slot has no child of that name, which is why callers use "?." and a
    /// missing picture or text is passed over.
    /// </summary>
    private static Node? SlotChild(Image slot, string name) => slot.Node.Find(name);

    private static void ShowCount(Image slot, int count)
    {
        if (SlotChild(slot, "missionCountTxt")?.GetComponent<Text>() is { } text)
            text.Value = Math.Max(0, count).ToString(CultureInfo.InvariantCulture);
    }

    // ---- replays --------------------------------------------------------------------------------

    public ReplayMode ReplayMode => ReplayMode.Level;

    public int ReplayStage => Vars.selectLevel;

    public int ReplayScore => score;

    public bool ReplayCleared { get; private set; }

    public ReplayStart CaptureStart() => new(gameGrid.downTime, 0, 0, continueTime, gameGrid.speedDownAtAds, Vars.level, Vars.rotate);

    /// <summary>
    /// Overwrites the live Vars.level and Vars.rotate as well as this game's own values. It has to
    /// run after gameInit, which would set continueTime back to 3 and speedDownAtAds to false.
    /// </summary>
    public void RestoreStart(ReplayStart start)
    {
        continueTime = start.Continues;
        gameGrid.speedDownAtAds = start.SlowDown;
        Vars.level = start.PlayerLevel;
        Vars.rotate = start.rotate;
    }

    /// <summary>
    /// Sends a recorded decision through the same methods as the player's own, so the flow's state
    /// check applies: a continue or decline outside an open offer changes nothing. ClearStage has
    /// its own guard, and decisions not listed are ignored.
    /// </summary>
    public void ApplyDecision(ReplayAction decision)
    {
        switch (decision)
        {
            case ReplayAction.ContinueAdvert:
                continueAdComplete();
                break;
            case ReplayAction.ContinueGold:
                continueGoldComplete();
                break;
            case ReplayAction.Decline:
                closeContinue();
                break;
            case ReplayAction.SlowDown:
                gameGrid.speedDownAtAds = true;
                break;
            case ReplayAction.ClearStage when isGameStart:
                StartCoroutine(clearStage());
                break;
        }
    }

    // ---- what the flow asks of Level --------------------------------------------------------------

    public override GameGrid Board => gameGrid;

    public override Controller Pad => controller;

    public override Node PausePanelNode => pausePanel;

    public override Node OfferPanel => continuePanel.Node;

    public override int ContinuesLeft
    {
        get => continueTime;
        set => continueTime = value;
    }

    /// <summary>
    /// The flow calls this after opening the panel, and before any advert continue is taken off, so
    /// the number shown includes the one on offer.
    /// </summary>
    public override void ShowOffer()
    {
        continuePanel.setRound(Vars.selectLevel);
        continuePanel.setContinueCount(continueTime);
    }

    public override void ShowLoss() => gameOver(false);

    public override void StartContinue()
    {
        GameServices.Analytics(Engine).LogEvent("Continue_Level", "LEVEL", Vars.selectLevel);
        // Registered before the effect starts, since this callback is what brings play back once
        // the rows are removed.
        gameGrid.continueRemoveAction = continueGamePlay;
        gameGrid.continueRemove_effect(ContinueKeepsRows);
    }

    public override void CloseReview() => closeReview();
}
