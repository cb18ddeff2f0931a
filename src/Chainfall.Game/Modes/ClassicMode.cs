/*
 * Runs one endless game from set-up to result. Start calls gameInit, which loads stage 1 and hands
 * gameReset to the loader; gameReset clears the score and speed, and gameStart sets the board
 * going. During play the board reports points through getScore and rows through lineCheck. When
 * the board is lost, the flow asks for ShowOffer, StartContinue or ShowLoss: a continue comes back
 * through continueGamePlay to gameStart, keeping score and speed, while a replay goes through
 * gameInit again. downTime holds the current gravity interval, and each change to it has to be
 * passed on to the board with setDownTimeAtUI.
 */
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
/// pause, the back key, the offer, adverts, replay, home and the shop go through its <see cref="SinglePlayerMode.Flow"/>.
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
    /// <summary>
    /// Rows counted towards the next speed step; lineCheck takes 5 off at each step and carries the
    /// rest.
    /// </summary>
    public int clearLine;
    public int continueTime;
    public Text? gameOverScoreTxt;
    public Text? gameOverBestScoreTxt;
    public Node? shopPanel;
    public float startSpeed;
    /// <summary>
    /// A divisor, not a percentage: 10 takes a tenth off the interval at each step, so a larger
    /// number speeds the game up more gently.
    /// </summary>
    public int speedPercent;
    public Text? speedTxt;
    public Text? percent;

    // The best score before this game: a game that beats it sends its score, once, when it is over.
    private int _bestAtStart;

    /// <summary>
    /// Looks the component up on the panel node at each use; without a panel it is null and the
    /// calls on it are skipped.
    /// </summary>
    private continuePanel? Offer => continuePanel?.GetComponent<continuePanel>();

    protected override void Start()
    {
        // TitleManager runs the start-up too, but the StartScene option can open this scene
        // without passing through the title.
        RunStartUp.Run(Engine);
        if (gamePanel != null)
            ScreenFit.FitGamePanel(gamePanel);
        score = 0;
        bestScore = StoredBest();
        setBestScore();
        gameGrid?.GridInit();
        controller?.useDisabled();
        gameInit();
        // Comes after gameInit because gameReset puts downTime back to DefaultInterval; a reset
        // running inside gameInit would overwrite a stored speed read any earlier.
        speedTest();
    }

    // ---- a game -----------------------------------------------------------------------------------

    public void gameInit()
    {
        // On true nothing below has run yet: gameInit itself was handed over as the callback, so
        // the whole set-up happens in that later call.
        if (GameRecording.DeferToStepStart(Engine, gameGrid, gameInit))
            return;
        GameRecording.Begin(gameGrid, this);
        // Has to be read before play, since setBestScore overwrites the stored value as soon as
        // the game passes it.
        _bestAtStart = StoredBest();
        Flow.Enter(PlayState.Briefing);
        pausePanel?.SetActive(false);
        continueTime = AdvertContinues;
        continuePanel?.SetActive(false);
        gameOverPanel?.SetActive(false);
        var levels = Singleton<Levels>.Instance;
        if (levels == null)
            return;
        // Set before LoadLevel so that it is in place whenever the loader calls it. If the load
        // fails, gameReset is called directly below instead.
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
        Offer?.resetContinueGoldCount();
        downTime = DefaultInterval;
        gameGrid?.setStageBlocks();
        // Zeroed before setBestScore, which then only shows the stored best and writes nothing.
        score = 0;
        SetText(scoreTxt, score);
        bestScore = StoredBest();
        setBestScore();
        var audio = Singleton<AudioManager>.Instance;
        audio?.StopMusic();
        // A track number outside the range leaves the game without music, as the old track has
        // already been stopped.
        if (Vars.bgmNum is >= 1 and <= Vars.TrackCount)
            AudioManager.PlayMusicNamed(SoundSource.TrackName(Vars.bgmNum));
        gameStart();
    }

    /// <summary>
    /// Shared by new games and continues, so it must not touch score or downTime: after a continue
    /// the board gets back the speed the game had reached.
    /// </summary>
    public void gameStart()
    {
        Flow.StartPlay(() => gameGrid?.gameInit());
        gameGrid?.setDownTimeAtUI(downTime);
    }

    // ---- board messages ---------------------------------------------------------------------------

    public void getScore(int points)
    {
        score += points;
        SetText(scoreTxt, score);
        setBestScore();
    }

    /// <summary>
    /// Shortens the interval by one part in speedPercent once 5 rows have gathered, at most one
    /// step per call. With the default of 10, 0.6 s becomes 0.54 s, then 0.486 s. Rows over 5 count
    /// towards the next step: 4 waiting plus 2 cleared makes 6, which gives one step and leaves 1.
    /// </summary>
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

    /// <summary>
    /// Classic has no row goal, so a clear never ends the game here; ArcadeMode uses this message
    /// to finish a stage.
    /// </summary>
    public void blockCheck(List<int> cells)
    {
    }

    // ---- score ------------------------------------------------------------------------------------

    public void setBestScore()
    {
        // Stored at each new best during play, so the record does not depend on the game reaching
        // gameOver.
        if (score > bestScore)
        {
            bestScore = score;
            Engine.Prefs.SetInt(BestScoreKey, bestScore);
        }
        SetText(bestScoreTxt, bestScore);
    }

    // ---- continue offer ---------------------------------------------------------------------------

    public void continueGamePlay()
    {
        // Reached from a board callback, which may arrive after the state has moved on; in that
        // case play must not restart.
        if (Flow.State != PlayState.Clearing)
            return;
        Singleton<AudioManager>.Instance?.UnpauseMusic();
        Flow.After(0.5f, gameStart);
    }

    /// <summary>A second way back into play, through the curtain.</summary>
    public void continueGame()
    {
        gameGrid?.setStageBlocks();
        Flow.After(0.5f, hideBlind_continue);
    }

    public void hideBlind_continue()
    {
        if (gameGrid == null)
            return;
        // Set before hideBlind so that the callback is there when the curtain has gone up.
        gameGrid.blindUpAction = continueGamePlay;
        gameGrid.hideBlind();
    }

    public void gameOver()
    {
        Flow.Enter(PlayState.Result);
        Singleton<AudioManager>.Instance?.StopMusic();
        AudioManager.PlaySound("snd_gameover");
        SetText(gameOverScoreTxt, score);
        SetText(gameOverBestScoreTxt, bestScore);
        gameOverPanel?.SetActive(true);
        setBestScore();
        Offer?.resetContinueGoldCount();
        // The recording is closed before the score is sent and before ReplayOf asks for the game's
        // replay.
        GameRecording.End(gameGrid);
        // Sent once per game, with the game's replay, rather than at every new best along the way.
        if (score > _bestAtStart)
        {
            // bestScore cannot serve for this comparison, because getScore has already raised it
            // to the new score. Raising _bestAtStart here keeps a second call from sending the
            // same score again.
            _bestAtStart = score;
            Singleton<GooglePalyManager>.Instance?.sendClassic(score);
        }
        // The highest band the game reached, with its replay; the service keeps an unlock once.
        var achievement = GooglePalyManager.AchievementFor(score);
        // A negative index means the score reached no band.
        if (achievement >= 0)
            Singleton<GooglePalyManager>.Instance?.achivementComplete(achievement, GameRecording.ReplayOf(ReplayMode.Classic, score));
    }

    // ---- pause, home, replay ----------------------------------------------------------------------

    public override void goHome() => Engine.Scenes.LoadScene(Engine.Scenes.Has(HomeScene) ? HomeScene : ChainfallGame.FirstScene);

    public override void replayBtnClick() => Flow.Leave(PlayInput.Retry, () =>
    {
        AudioManager.PlaySound("snd_btn");
        gameOverPanel?.SetActive(false);
        pausePanel?.SetActive(false);
        Offer?.resetContinueGoldCount();
    }, replayWithAd);

    public void replayWithAd()
    {
        gameGrid?.setStageBlocks();
        // Moves to the next track before gameInit, so that the gameReset it leads to plays the new
        // one.
        Vars.NextTrack();
        gameInit();
    }

    // ---- shop -------------------------------------------------------------------------------------

    public void openShop()
    {
        AudioManager.PlaySound("snd_btn");
        Flow.OpenShop(shopPanel);
    }

    // ---- speed settings ---------------------------------------------------------------------------

    public void speedTest()
    {
        startSpeed = Engine.Prefs.GetFloat(StartSpeedKey);
        // A stored value is outside input: absent, zero or not a number means the default.
        if (startSpeed == 0f || !float.IsFinite(startSpeed))
        {
            startSpeed = DefaultInterval;
            Engine.Prefs.SetFloat(StartSpeedKey, startSpeed);
        }
        // Only the floor is applied to startSpeed, and the raised value is not stored; Interval
        // applies both limits to downTime.
        startSpeed = Math.Max(FastestInterval, startSpeed);
        speedPercent = Engine.Prefs.GetInt(SpeedPercentKey);
        if (speedPercent == 0)
        {
            speedPercent = DefaultSpeedPercent;
            Engine.Prefs.SetInt(SpeedPercentKey, speedPercent);
        }
        downTime = Interval(startSpeed);
        ShowSpeed();
        gameGrid?.setDownTimeAtUI(downTime);
    }

    /// <summary>
    /// Raises the interval, not the pace: at 0.61 s the pieces fall more slowly than at 0.6 s.
    /// </summary>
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
        Engine.Prefs.SetFloat(StartSpeedKey, startSpeed);
        downTime = Interval(startSpeed);
        ShowSpeed();
        gameGrid?.setDownTimeAtUI(downTime);
    }

    /// <summary>
    /// Leaves downTime alone; the new divisor first counts at the next speed step in lineCheck.
    /// </summary>
    private void StoreSpeedPercent(int value)
    {
        speedPercent = value;
        Engine.Prefs.SetInt(SpeedPercentKey, speedPercent);
        if (percent != null)
            percent.Value = "1/" + speedPercent.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Gravity intervals stay between 0.07 s and 10 s, whatever the settings make of them.</summary>
    public static float Interval(float seconds) => float.IsNaN(seconds) ? DefaultInterval : Math.Clamp(seconds, FastestInterval, SlowestInterval);

    private void ShowSpeed()
    {
        // Seven significant digits: the float's own precision, so 0.6 × 0.9 × 0.9 reads 0.486.
        if (speedTxt != null)
            speedTxt.Value = downTime.ToString("G7", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A negative stored value counts as 0, so it can't become the best score on show.
    /// </summary>
    private int StoredBest() => Math.Max(0, Engine.Prefs.GetInt(BestScoreKey));

    private static void SetText(Text? text, int value)
    {
        if (text != null)
            text.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    // ---- replays ----------------------------------------------------------------------------------

    public ReplayMode ReplayMode => ReplayMode.Classic;

    public int ReplayStage => 1;

    public int ReplayScore => score;

    public bool ReplayCleared => false;

    /// <summary>
    /// Interval, divisor and waiting rows are all captured because lineCheck works from the three
    /// together; a different carry would move each speed step to another moment.
    /// </summary>
    public ReplayStart CaptureStart() => new(downTime, speedPercent, clearLine, continueTime, false, Vars.level, Vars.rotate);

    /// <summary>
    /// Sets the running values only: startSpeed and the stored preferences stay the player's own.
    /// The interval passes through Interval, so a recorded value cannot leave the allowed range.
    /// </summary>
    public void RestoreStart(ReplayStart start)
    {
        downTime = Interval(start.Interval);
        speedPercent = start.speedPercent;
        clearLine = start.clearLine;
        continueTime = start.Continues;
        Vars.level = start.PlayerLevel;
        Vars.rotate = start.rotate;
        ShowSpeed();
        gameGrid?.setDownTimeAtUI(downTime);
    }

    /// <summary>
    /// Repeats a recorded choice through the same kind of completion method that live play uses.
    /// Other actions, such as NextStage, have no effect, as Classic has no stages to move through.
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
        }
    }

    // ---- what the flow asks of Classic ------------------------------------------------------------

    public override GameGrid Board => gameGrid!;

    public override Controller Pad => controller!;

    public override Node PausePanelNode => pausePanel!;

    public override Node OfferPanel => continuePanel!;

    public override int ContinuesLeft
    {
        get => continueTime;
        set => continueTime = value;
    }

    public override void ShowOffer()
    {
        Offer?.setRoundClassic();
        Offer?.setContinueCount(continueTime);
    }

    public override void ShowLoss() => gameOver();

    public override void StartContinue()
    {
        GameServices.Analytics(Engine).LogEvent("Continue_Classic");
        if (gameGrid == null)
            return;
        // Set before the effect starts, so that its end finds the way back into play. Unlike
        // Arcade, this path does not lay the stage's blocks out again.
        gameGrid.continueRemoveAction = continueGamePlay;
        gameGrid.continueRemove_effect(-1);
    }

}
