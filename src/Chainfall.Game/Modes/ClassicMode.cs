using System.Globalization;
using Chainfall.Engine;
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
/// The controller of the Classic scene: one endless game whose gravity speeds up every 5 cleared rows,
/// a stored best score, up to 3 advert continues (or gold continues) per game, pause, replay, home, the
/// shop and the speed settings. The board and the panels talk to it only through their message interfaces;
/// pause, the back key, the offer, adverts, replay, home and the shop go through its <see cref="SinglePlayerMode.flow"/>.
/// </summary>
public sealed class ClassicMode : SinglePlayerMode, IGameGridMessages, IReplayControls
{
    public const string BestScoreKey = "bestScore_classic";
    public const string StartSpeedKey = "startSpeed";
    public const string SpeedPercentKey = "speedPercent";
    public const float DefaultInterval = 0.6f;
    public const int DefaultSpeedPercent = 10;
    public const float FastestInterval = 0.07f;

    /// <summary>The slowest gravity interval; keeps odd speed settings from making it infinite.</summary>
    public const float SlowestInterval = 10f;

    public const int AdvertContinues = 3;
    public const string HomeScene = "Title";

    public Node? gamePanel;
    public Node? pausePanel;
    public Node? continuePanel;
    public Node? gameOverPanel;
    public int score;
    public int bestScore;
    public float downTime = DefaultInterval;
    public GameGrid? gameGrid;
    public Controller? controller;
    public Text? scoreTxt;
    public Text? bestScoreTxt;
    public int clearLine;
    public int continueTime;
    public Text? gameOverScoreTxt;
    public Text? gameOverBestScoreTxt;
    public Node? shopPanel;
    public float startSpeed;
    public int speedPercent;
    public Text? speedTxt;
    public Text? percent;

    // The best score before this game: a game that beats it sends its score, once, when it is over.
    private int _bestAtStart;

    private continuePanel? offer => continuePanel?.GetComponent<continuePanel>();

    protected override void Start()
    {
        RunStartUp.Run(engine);
        if (gamePanel != null)
            ScreenFit.FitGamePanel(gamePanel);
        score = 0;
        bestScore = StoredBest();
        setBestScore();
        gameGrid?.GridInit();
        controller?.useDisabled();
        gameInit();
        speedTest();
    }

    // ---- a game -----------------------------------------------------------------------------------

    public void gameInit()
    {
        if (GameRecording.DeferToStepStart(engine, gameGrid, gameInit))
            return;
        GameRecording.Begin(gameGrid, this);
        _bestAtStart = StoredBest();
        flow.Enter(PlayState.Briefing);
        pausePanel?.SetActive(false);
        continueTime = AdvertContinues;
        continuePanel?.SetActive(false);
        gameOverPanel?.SetActive(false);
        var levels = Singleton<Levels>.Instance;
        if (levels == null)
            return;
        levels.action = gameReset;
        // A missing or damaged stage file must not leave Classic without a game: an empty board without obstacles.
        if (!levels.LoadLevel(1))
        {
            levels.Blank();
            gameReset();
        }
    }

    public void gameReset()
    {
        offer?.resetContinueGoldCount();
        downTime = DefaultInterval;
        gameGrid?.setStageBlocks();
        score = 0;
        SetText(scoreTxt, score);
        bestScore = StoredBest();
        setBestScore();
        var audio = Singleton<AudioManager>.Instance;
        audio?.StopMusic();
        if (Vars.bgmNum is >= 1 and <= Vars.TrackCount)
            AudioManager.PlayMusicNamed(SoundSource.TrackName(Vars.bgmNum));
        gameStart();
    }

    public void gameStart()
    {
        flow.StartPlay(() => gameGrid?.gameInit());
        gameGrid?.setDownTimeAtUI(downTime);
    }

    // ---- board messages ---------------------------------------------------------------------------

    public void getScore(int points)
    {
        score += points;
        SetText(scoreTxt, score);
        setBestScore();
    }

    public void lineCheck(int rows)
    {
        clearLine += rows;
        if (clearLine < 5)
            return;
        var factor = -1f / speedPercent;
        downTime = Interval(downTime + downTime * factor);
        ShowSpeed();
        gameGrid?.setDownTimeAtUI(downTime);
        clearLine -= 5;
    }

    public void blockCheck(List<int> cells)
    {
    }

    // ---- score ------------------------------------------------------------------------------------

    public void setBestScore()
    {
        if (score > bestScore)
        {
            bestScore = score;
            engine.prefs.SetInt(BestScoreKey, bestScore);
        }
        SetText(bestScoreTxt, bestScore);
    }

    // ---- continue offer ---------------------------------------------------------------------------

    public void continueGamePlay()
    {
        if (flow.state != PlayState.Clearing)
            return;
        Singleton<AudioManager>.Instance?.UnpauseMusic();
        flow.After(0.5f, gameStart);
    }

    /// <summary>A second way back into play, through the curtain.</summary>
    public void continueGame()
    {
        gameGrid?.setStageBlocks();
        flow.After(0.5f, hideBlind_continue);
    }

    public void hideBlind_continue()
    {
        if (gameGrid == null)
            return;
        gameGrid.blindUpAction = continueGamePlay;
        gameGrid.hideBlind();
    }

    public void gameOver()
    {
        flow.Enter(PlayState.Result);
        Singleton<AudioManager>.Instance?.StopMusic();
        AudioManager.PlaySound("snd_gameover");
        SetText(gameOverScoreTxt, score);
        SetText(gameOverBestScoreTxt, bestScore);
        gameOverPanel?.SetActive(true);
        setBestScore();
        offer?.resetContinueGoldCount();
        GameRecording.End(gameGrid);
        // Sent once per game, with the game's replay, rather than at every new best along the way.
        if (score > _bestAtStart)
        {
            _bestAtStart = score;
            Singleton<GooglePalyManager>.Instance?.sendClassic(score);
        }
        // The highest band the game reached, with its replay; the service keeps an unlock once.
        var achievement = GooglePalyManager.AchievementFor(score);
        if (achievement >= 0)
            Singleton<GooglePalyManager>.Instance?.achivementComplete(achievement, GameRecording.ReplayOf(ReplayMode.Classic, score));
    }

    // ---- pause, home, replay ----------------------------------------------------------------------

    public override void goHome() => engine.scenes.LoadScene(engine.scenes.Has(HomeScene) ? HomeScene : ChainfallGame.FirstScene);

    public override void replayBtnClick() => flow.Leave(PlayInput.Retry, () =>
    {
        AudioManager.PlaySound("snd_btn");
        gameOverPanel?.SetActive(false);
        pausePanel?.SetActive(false);
        offer?.resetContinueGoldCount();
    }, replayWithAd);

    public void replayWithAd()
    {
        gameGrid?.setStageBlocks();
        Vars.NextTrack();
        gameInit();
    }

    // ---- shop -------------------------------------------------------------------------------------

    public void openShop()
    {
        AudioManager.PlaySound("snd_btn");
        flow.OpenShop(shopPanel);
    }

    // ---- speed settings ---------------------------------------------------------------------------

    public void speedTest()
    {
        startSpeed = engine.prefs.GetFloat(StartSpeedKey);
        // A stored value is outside input: absent, zero or not a number means the default.
        if (startSpeed == 0f || !float.IsFinite(startSpeed))
        {
            startSpeed = DefaultInterval;
            engine.prefs.SetFloat(StartSpeedKey, startSpeed);
        }
        startSpeed = Math.Max(FastestInterval, startSpeed);
        speedPercent = engine.prefs.GetInt(SpeedPercentKey);
        if (speedPercent == 0)
        {
            speedPercent = DefaultSpeedPercent;
            engine.prefs.SetInt(SpeedPercentKey, speedPercent);
        }
        downTime = Interval(startSpeed);
        ShowSpeed();
        gameGrid?.setDownTimeAtUI(downTime);
    }

    public void speedUp()
    {
        startSpeed += 0.01f;
        StoreStartSpeed();
    }

    public void speedDown()
    {
        startSpeed = Math.Max(FastestInterval, startSpeed - 0.01f);
        StoreStartSpeed();
    }

    public void speedPercentUp() => StoreSpeedPercent(speedPercent + 1);

    public void speedPercentDown() => StoreSpeedPercent(speedPercent - 1);

    private void StoreStartSpeed()
    {
        engine.prefs.SetFloat(StartSpeedKey, startSpeed);
        downTime = Interval(startSpeed);
        ShowSpeed();
        gameGrid?.setDownTimeAtUI(downTime);
    }

    private void StoreSpeedPercent(int value)
    {
        speedPercent = value;
        engine.prefs.SetInt(SpeedPercentKey, speedPercent);
        if (percent != null)
            percent.text = "1/" + speedPercent.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Gravity intervals stay between 0.07 s and 10 s, whatever the settings make of them.</summary>
    public static float Interval(float seconds) => float.IsNaN(seconds) ? DefaultInterval : Math.Clamp(seconds, FastestInterval, SlowestInterval);

    private void ShowSpeed()
    {
        // Seven significant digits: the float's own precision, so 0.6 × 0.9 × 0.9 reads 0.486.
        if (speedTxt != null)
            speedTxt.text = downTime.ToString("G7", CultureInfo.InvariantCulture);
    }

    private int StoredBest() => Math.Max(0, engine.prefs.GetInt(BestScoreKey));

    private static void SetText(Text? text, int value)
    {
        if (text != null)
            text.text = value.ToString(CultureInfo.InvariantCulture);
    }

    // ---- replays ----------------------------------------------------------------------------------

    public ReplayMode replayMode => ReplayMode.Classic;

    public int replayStage => 1;

    public int replayScore => score;

    public bool replayCleared => false;

    public ReplayStart CaptureStart() => new(downTime, speedPercent, clearLine, continueTime, false, Vars.level, Vars.rotate);

    public void RestoreStart(ReplayStart start)
    {
        downTime = Interval(start.interval);
        speedPercent = start.speedPercent;
        clearLine = start.clearLine;
        continueTime = start.continues;
        Vars.level = start.playerLevel;
        Vars.rotate = start.rotate;
        ShowSpeed();
        gameGrid?.setDownTimeAtUI(downTime);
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
        }
    }

    // ---- what the flow asks of Classic ------------------------------------------------------------

    public override GameGrid board => gameGrid!;

    public override Controller pad => controller!;

    public override Node pausePanelNode => pausePanel!;

    public override Node offerPanel => continuePanel!;

    public override int continuesLeft
    {
        get => continueTime;
        set => continueTime = value;
    }

    public override void ShowOffer()
    {
        offer?.setRoundClassic();
        offer?.setContinueCount(continueTime);
    }

    public override void ShowLoss() => gameOver();

    public override void StartContinue()
    {
        GameServices.Analytics(engine).LogEvent("Continue_Classic");
        if (gameGrid == null)
            return;
        gameGrid.continueRemoveAction = continueGamePlay;
        gameGrid.continueRemove_effect(-1);
    }

}
