using System.Globalization;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.UI;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.PlayField;
using Chainfall.Game.Replays;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Game.Controls;

namespace Chainfall.Game.Modes;

/// <summary>
/// The controller of the Classic scene: one endless game whose gravity speeds up every 5 cleared rows,
/// a stored best score, up to 3 advert continues (or gold continues) per game, pause, replay, home, the
/// shop and the speed settings. The board and the panels talk to it only through their message interfaces.
/// </summary>
public sealed class ClassicMode : Component, IGameGridMessages, IContinuePanelMessages, IPausePanelMessages, IReplayControls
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
    public bool isGameStart;
    public int clearLine;
    public bool isContinueOpen;
    public int continueTime;
    public Text? gameOverScoreTxt;
    public Text? gameOverBestScoreTxt;
    public bool isPause;
    public bool isShop;
    public Node? shopPanel;
    public float startSpeed;
    public int speedPercent;
    public Text? speedTxt;
    public Text? percent;

    private continuePanel? offer => continuePanel?.GetComponent<continuePanel>();

    // The best score before this game: a game that beats it sends its score, once, when it is over.
    private int _bestAtStart;

    private static AdMobManager? adverts => Singleton<AdMobManager>.Instance;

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

    protected override void Update()
    {
        var input = engine.input;
        if (input.padDisconnectedThisFrame)
            pauseBtnClick();
        // While an advert covers the game the key belongs to the advert, as on a phone.
        if (Vars.isIAP || adverts is { isAdShow: true })
            return;
        if (ActionInput.Pressed(input, BoardAction.Pause) && !isShop && !isContinueOpen)
            TogglePause();
        if (!ActionInput.BackPressed(input))
            return;
        if (isShop)
            isShop = false;
        else if (isContinueOpen)
            closeContinue();
        else if (isGameStart)
        {
            if (isPause)
                resumeGame();
            else
                pauseGame();
        }
    }

    // ---- a game -----------------------------------------------------------------------------------

    public void gameInit()
    {
        if (GameRecording.DeferToStepStart(engine, gameGrid, gameInit))
            return;
        GameRecording.Begin(gameGrid, this);
        _bestAtStart = StoredBest();
        isPause = false;
        pausePanel?.SetActive(false);
        isContinueOpen = false;
        continueTime = AdvertContinues;
        continuePanel?.SetActive(false);
        gameOverPanel?.SetActive(false);
        var levels = Singleton<Levels>.Instance;
        if (levels == null)
            return;
        levels.action = gameReset;
        // A missing or damaged stage file must not leave Classic without a game: play on an empty board.
        if (!levels.LoadLevel(1))
            gameReset();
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
        gameGrid?.gameInit();
        controller?.useEnabled();
        isGameStart = true;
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

    public void parkBlockStart() => controller?.useDisabled();

    public void parkBlockEnd() => controller?.useEnabled();

    public void gameEnd()
    {
        isGameStart = false;
        openContinue();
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
        // Asked again at every call while the score is 3000 or more; the service keeps an unlock once.
        var achievement = GooglePalyManager.AchievementFor(score);
        if (achievement >= 0)
            Singleton<GooglePalyManager>.Instance?.achivementComplete(achievement);
    }

    // ---- continue offer ---------------------------------------------------------------------------

    public void openContinue()
    {
        Singleton<AudioManager>.Instance?.PauseMusic();
        if (continueTime <= 0)
        {
            gameOver();
            return;
        }
        AudioManager.PlaySound("snd_continue");
        isContinueOpen = true;
        continuePanel?.SetActive(true);
        offer?.setRoundClassic();
        offer?.setContinueCount(continueTime);
    }

    public void continueAdComplete()
    {
        if (!isContinueOpen)
            return;
        GameRecording.Note(gameGrid, ReplayAction.ContinueAdvert);
        continueTime -= 1;
        ContinueAfterOffer();
    }

    public void continueGoldComplete()
    {
        if (!isContinueOpen)
            return;
        GameRecording.Note(gameGrid, ReplayAction.ContinueGold);
        ContinueAfterOffer();
    }

    private void ContinueAfterOffer()
    {
        GameServices.Analytics(engine).LogEvent("Continue_Classic");
        continuePanel?.SetActive(false);
        if (gameGrid == null)
            return;
        gameGrid.continueRemoveAction = continueGamePlay;
        gameGrid.continueRemove_effect(-1);
    }

    public void continueGamePlay()
    {
        Singleton<AudioManager>.Instance?.UnpauseMusic();
        isContinueOpen = false;
        Invoke(nameof(gameStart), 0.5f);
    }

    /// <summary>A second way back into play, through the curtain.</summary>
    public void continueGame()
    {
        gameGrid?.setStageBlocks();
        Invoke(nameof(hideBlind_continue), 0.5f);
    }

    public void hideBlind_continue()
    {
        if (gameGrid == null)
            return;
        gameGrid.blindUpAction = continueGamePlay;
        gameGrid.hideBlind();
    }

    public void closeContinue()
    {
        if (!isContinueOpen)
            return;
        GameRecording.Note(gameGrid, ReplayAction.Decline);
        isContinueOpen = false;
        continuePanel?.SetActive(false);
        gameOver();
    }

    public void gameOver()
    {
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
    }

    // ---- pause, home, replay ----------------------------------------------------------------------

    /// <summary>The pause button: only a game in play pauses. While the board is emptied for a continue there
    /// is nothing to pause, and a pause then would be overrun by the restart.</summary>
    public void pauseBtnClick()
    {
        if (isGameStart && !isPause)
            pauseGame();
    }

    /// <summary>The pause key: pauses a game in play, resumes a paused one.</summary>
    private void TogglePause()
    {
        if (isGameStart && isPause)
            resumeGame();
        else
            pauseBtnClick();
    }

    /// <summary>The window lost the focus or was minimised: a game in play pauses, as on a phone sent to the background.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused && adverts is not { isAdShow: true })
            pauseBtnClick();
    }

    public void pauseGame()
    {
        AudioManager.PlaySound("snd_btn");
        isPause = true;
        pausePanel?.SetActive(true);
        controller?.useDisabled();
        gameGrid?.setPause();
        Singleton<AudioManager>.Instance?.PauseMusic();
    }

    public void resumeGame()
    {
        isPause = false;
        pausePanel?.SetActive(false);
        AudioManager.PlaySound("snd_btn");
        var ads = adverts;
        if (ads == null)
        {
            resume();
            return;
        }
        ads.myAction = resume;
        ads.ShowInterstitialAd();
    }

    /// <summary>The advert's continuation of a resume; ignored when the game was paused again meanwhile.</summary>
    public void resume()
    {
        if (isPause || !isGameStart)
            return;
        controller?.useEnabled();
        gameGrid?.setResume();
        Singleton<AudioManager>.Instance?.UnpauseMusic();
    }

    public void resumeBtnClick()
    {
        AudioManager.PlaySound("snd_btn");
        resumeGame();
    }

    public void homeBtnClick()
    {
        AudioManager.PlaySound("snd_btn");
        ThroughAdvert(goHome);
    }

    public void goHome() => engine.scenes.LoadScene(engine.scenes.Has(HomeScene) ? HomeScene : ChainfallGame.FirstScene);

    public void replayBtnClick()
    {
        AudioManager.PlaySound("snd_btn");
        gameOverPanel?.SetActive(false);
        pausePanel?.SetActive(false);
        offer?.resetContinueGoldCount();
        ThroughAdvert(replayWithAd);
    }

    public void replayWithAd()
    {
        // A replay from the pause panel may come while a lock is still running.
        gameGrid?.stopSequences();
        gameGrid?.setStageBlocks();
        Vars.NextTrack();
        gameInit();
    }

    private void ThroughAdvert(Action next)
    {
        var ads = adverts;
        if (ads == null)
        {
            next();
            return;
        }
        ads.myAction = next;
        ads.ShowInterstitialAd();
    }

    // ---- shop -------------------------------------------------------------------------------------

    public void openShop()
    {
        AudioManager.PlaySound("snd_btn");
        if (ShopOpening.Open(engine, shopPanel, closeShop))
            isShop = true;
    }

    public void closeShop() => isShop = false;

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
}
