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

namespace Chainfall.Game.Modes;

/// <summary>
/// The controller of the Arcade scene: numbered stages in one run with one score, each won by clearing
/// its rows; a next-stage panel after every even stage; beyond stage 30 the files repeat and the
/// gravity interval is forced near its floor. Pause, the back key, the offer, adverts, retry, home, next
/// and the shop go through its <see cref="SinglePlayerMode.Flow"/>.
/// </summary>
public sealed class ArcadeMode : SinglePlayerMode, IGameGridMessages, IReplayControls
{
    public const string BackScene = "Title";
    public const int StageFiles = 30;

    public Node gamePanel = null!;
    public Node pausePanel = null!;
    public continuePanel continuePanel = null!;
    public Node gameOverPanel = null!;
    public Node nextPanel = null!;
    public int score;
    public int bestScore;
    public GameGrid gameGrid = null!;
    public Controller controller = null!;
    public Text? scoreTxt;
    public Text? bestScoreTxt;
    public Text? stageTxt;
    public Text? missionCountTxt;
    public int missionCount;
    public int curStage = 1;
    public Image? nextRoundTxtImg;
    public Text? nextCurRoundTxt;
    public Text? gameOverStageTxt;
    public Text? gameOverScoreTxt;
    public Text? gameOverBestScoreTxt;
    public bool isChangeBgm;
    public int continueTime;
    public Node? shopPanel;

    private static Levels? Levels => Singleton<Levels>.Instance;

    // The best score and first stage of this run: a run that beats the best sends its score once, at its end.
    private int _bestAtStart;
    private int _firstStage = 1;

    /// <summary>The stage file of stage <paramref name="stage"/>: itself up to 30, then 20 to 29 by its last digit.</summary>
    public static int FileFor(int stage) => stage <= StageFiles ? Math.Max(1, stage) : (stage % 10) + 20;

    /// <summary>The forced gravity interval beyond stage 30, in seconds; null up to stage 30.</summary>
    public static float? IntervalFor(int stage) =>
        stage > StageFiles ? MathF.Max(1f - (((stage - StageFiles) * 0.01f) + 0.9f), 0.07f) : null;

    protected override void Start()
    {
        ScreenFit.FitGamePanel(gamePanel);
        score = 0;
        bestScore = Math.Max(0, Engine.Prefs.GetInt("bestScore_arcade"));
        setBestScore();
        ShowBest();
        gameGrid.GridInit();
        controller.enabledController = false;
        gameInit();
    }

    public void gameInit()
    {
        if (GameRecording.DeferToStepStart(Engine, gameGrid, gameInit))
            return;
        _firstStage = curStage;
        GameRecording.Begin(gameGrid, this);
        _bestAtStart = bestScore;
        Flow.Enter(PlayState.Briefing);
        pausePanel.SetActive(false);
        continueTime = 3;
        continuePanel.Node.SetActive(false);
        gameOverPanel.SetActive(false);
        nextPanel.SetActive(false);
        if (Levels is { } loader)
            loader.action = gameReset;
        if (!loadLevel(curStage))
            StageNavigation.StageUnplayable(Engine, "Arcade", curStage, BackScene);
    }

    public bool loadLevel(int stage) => Levels?.Load(FileFor(stage)) ?? false;

    public void gameReset()
    {
        continuePanel.resetContinueGoldCount();
        gameGrid.setStageBlocks();
        setMission();
        ShowScore();
        ShowStage();
        ShowBest();
        ModeMusic.Stop();
        var track = ModeMusic.Track(Vars.bgmNum);
        if (track.Length > 0)
            ModeMusic.Play(track);
    }

    public void setMission()
    {
        missionCount = Math.Max(0, Levels?.Missions[0].count ?? 0);
        ShowCount();
        gameStart();
    }

    public void gameStart()
    {
        nextPanel.SetActive(false);
        Flow.StartPlay(gameGrid.gameInit);
        if (IntervalFor(curStage) is { } interval)
            gameGrid.downTime = interval;
    }

    // ---- score and stage progress ---------------------------------------------------------------

    public void getScore(int points)
    {
        score += points;
        ShowScore();
        setBestScore();
    }

    public void setBestScore()
    {
        if (score <= bestScore)
            return;
        bestScore = score;
        ShowBest();
        Engine.Prefs.SetInt("bestScore_arcade", bestScore);
    }

    public void lineCheck(int rows)
    {
        missionCount = Math.Max(missionCount - rows, 0);
        ShowCount();
    }

    public void blockCheck(List<int> cells)
    {
        // Only a running stage ends here: one clear at a time.
        if (isGameStart && missionCount <= 0)
            StartCoroutine(clearStage());
    }

    public IEnumerator clearStage()
    {
        ModeMusic.Pause();
        Flow.Enter(PlayState.Clearing);
        controller.enabledController = false;
        gameGrid.gameClear();
        curStage += 1;
        if (!loadLevel(curStage))
        {
            StageNavigation.StageUnplayable(Engine, "Arcade", curStage, BackScene);
            yield break;
        }
        AudioManager.PlaySound("snd_levelclear");
        yield return new WaitForSeconds(2f);
        gameGrid.blindDownAction = blindHide2;
        gameGrid.showBlindLevelMode();
    }

    public void blindHide2() => Flow.After(0.5f, hideGameResult);

    public void hideGameResult()
    {
        var cleared = curStage - 1;
        if (cleared % 2 == 0)
        {
            if (nextCurRoundTxt != null)
                nextCurRoundTxt.Value = cleared.ToString(CultureInfo.InvariantCulture);
            Flow.Enter(PlayState.Result);
            nextPanel.SetActive(true);
            Invoke(nameof(reposition), 0.01f);
            return;
        }
        gameGrid.blindDownAction = nextStage;
        gameGrid.showBlind();
    }

    public void reposition()
    {
        if (nextRoundTxtImg != null && nextCurRoundTxt != null)
            GameUtil.reposition(nextRoundTxtImg.Node, nextCurRoundTxt);
    }

    public void nextBtnClick() => Flow.Next(() =>
    {
        isChangeBgm = true;
        Vars.NextTrack();
        AudioManager.PlaySound("snd_btn");
        nextPanel.SetActive(false);
        Flow.ThroughAdvert(adWatchComplete);
    });

    public void adWatchComplete()
    {
        GameRecording.Note(gameGrid, ReplayAction.NextStage);
        Flow.Enter(PlayState.Clearing);
        gameGrid.blindDownAction = nextStage;
        gameGrid.showBlind();
    }

    public void nextStage()
    {
        gameGrid.setStageBlocks();
        Flow.After(0.2f, hideBlind);
    }

    public void hideBlind()
    {
        gameGrid.blindUpAction = nextStagePlay;
        gameGrid.hideBlind();
    }

    public void nextStagePlay()
    {
        if (isChangeBgm)
        {
            ModeMusic.Stop();
            gameReset();
            return;
        }
        ModeMusic.Unpause();
        ShowStage();
        setMission();
    }

    // ---- end of play and continue ---------------------------------------------------------------

    public void continueGame()
    {
        gameGrid.setStageBlocks();
        gameGrid.blindUpAction = continueGamePlay;
        gameGrid.hideBlind();
    }

    /// <summary>Play again after a continue: the stage's full row count, the score kept.</summary>
    public void continueGamePlay()
    {
        if (Flow.State != PlayState.Clearing)
            return;
        ModeMusic.Unpause();
        missionCount = Math.Max(0, Levels?.Missions[0].count ?? 0);
        ShowCount();
        gameStart();
    }

    public void gameOver()
    {
        Flow.Enter(PlayState.Result);
        AudioManager.PlaySound("snd_gameover");
        SetText(gameOverStageTxt, curStage);
        SetText(gameOverScoreTxt, score);
        SetText(gameOverBestScoreTxt, bestScore);
        gameOverPanel.SetActive(true);
        setBestScore();
        continuePanel.resetContinueGoldCount();
        Singleton<GooglePalyManager>.Instance?.SaveGame(true);
        ModeMusic.Stop();
        GameRecording.End(gameGrid);
        // Sent once per run, with the run's replay, rather than at every new best along the way.
        if (score > _bestAtStart)
        {
            _bestAtStart = score;
            Singleton<GooglePalyManager>.Instance?.sendArcade(score);
        }
    }

    // ---- pause, replay, home --------------------------------------------------------------------

    public override void goHome() => StageNavigation.Leave(Engine, BackScene);

    public override void replayBtnClick() => Flow.Leave(PlayInput.Retry, () =>
    {
        AudioManager.PlaySound("snd_btn");
        gameOverPanel.SetActive(false);
        pausePanel.SetActive(false);
        continuePanel.resetContinueGoldCount();
    }, replayWithAd);

    public void replayWithAd()
    {
        Flow.Enter(PlayState.Clearing);
        gameGrid.blindDownAction = replayGame;
        gameGrid.showBlind();
    }

    /// <summary>A new run from stage 1 with a score of 0: the best score and the leaderboard see single runs, not sums of runs.</summary>
    public void replayGame()
    {
        Vars.NextTrack();
        curStage = 1;
        score = 0;
        ShowScore();
        gameGrid.setStageBlocks();
        gameGrid.blindUpAction = gameInit;
        gameGrid.hideBlind();
    }

    protected override void OnDeveloperKeys(InputState input)
    {
        // Clearing a stage on a key would reach the best score and the leaderboard, so only developers have the key.
        if (ChainfallGame.Options.Dev && input.GetKeyDown(Key.Alpha0) && Flow.State == PlayState.Playing)
        {
            GameRecording.Note(gameGrid, ReplayAction.ClearStage);
            StartCoroutine(clearStage());
        }
    }

    public void openShop() => Flow.OpenShop(shopPanel);

    // ---- helpers --------------------------------------------------------------------------------

    private void ShowScore() => SetText(scoreTxt, score);

    private void ShowBest() => SetText(bestScoreTxt, bestScore);

    private void ShowStage() => SetText(stageTxt, curStage);

    private void ShowCount() => SetText(missionCountTxt, missionCount);

    private static void SetText(Text? text, int value)
    {
        if (text != null)
            text.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    // ---- replays --------------------------------------------------------------------------------

    public ReplayMode ReplayMode => ReplayMode.Arcade;

    public int ReplayStage => _firstStage;

    public int ReplayScore => score;

    public bool ReplayCleared => false;

    public ReplayStart CaptureStart() => new(gameGrid.downTime, 0, 0, continueTime, false, Vars.level, Vars.rotate);

    public void RestoreStart(ReplayStart start)
    {
        continueTime = start.Continues;
        Vars.level = start.PlayerLevel;
        Vars.rotate = start.rotate;
    }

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
            case ReplayAction.NextStage:
                nextPanel.SetActive(false);
                adWatchComplete();
                break;
            case ReplayAction.ClearStage when isGameStart:
                StartCoroutine(clearStage());
                break;
        }
    }

    // ---- what the flow asks of Arcade -------------------------------------------------------------

    public override GameGrid Board => gameGrid;

    public override Controller Pad => controller;

    public override Node PausePanelNode => pausePanel;

    public override Node OfferPanel => continuePanel.Node;

    public override int ContinuesLeft
    {
        get => continueTime;
        set => continueTime = value;
    }

    public override void ShowOffer()
    {
        continuePanel.setRound(curStage);
        continuePanel.setContinueCount(continueTime);
    }

    public override void ShowLoss() => gameOver();

    /// <summary>Arcade clears nothing for a continue: the curtain comes down, the stage's layout comes back, the curtain goes up.</summary>
    public override void StartContinue()
    {
        GameServices.Analytics(Engine).LogEvent("Continue_Arcade");
        gameGrid.blindDownAction = continueGame;
        gameGrid.showBlind();
    }

}
