using Chainfall.Engine;
using Chainfall.Game.Modes;
using Chainfall.Game.PlayField;

namespace Chainfall.Game.Bot;

/// <summary>
/// The attract mode: in every single-player scene the bot plays the board press by press, declines
/// the continue offer, and a moment after the game is over starts a new one.
/// </summary>
public sealed class BotDemo : Component
{
    public const float PressSeconds = 0.06f;
    public const float ReplayAfterSeconds = 2.5f;

    private BotPlayer? _bot;
    private float _overFor;

    /// <summary>Watches scene loads for the rest of the run and puts a player into each scene with a board.</summary>
    public static void Enable(GameEngine engine) =>
        engine.scenes.SceneLoaded += _ => engine.CreateNode("BotDemo").AddComponent<BotDemo>();

    protected override void Start()
    {
        var grid = engine.FindObjectOfType<GameGrid>();
        var pad = engine.FindObjectOfType<Controller>();
        if (grid == null || pad == null)
            return;
        _bot = node.AddComponent<BotPlayer>();
        _bot.gameGrid = grid;
        _bot.controller = pad;
        _bot.pressInterval = PressSeconds;
        if (engine.FindObjectOfType<LevelMode>() is { } level)
            _bot.goal = () => BotRun.GoalOf(level);
        else if (engine.FindObjectOfType<ArcadeMode>() is { } arcade)
            _bot.goal = () => new BotGoal(2, arcade.missionCount, 0, 0);
    }

    protected override void Update()
    {
        if (_bot == null)
            return;
        if (engine.FindObjectOfType<continuePanel>() is { isOfferOpen: true } offer)
            offer.closeContinue();
        var over = engine.Find("Canvas")?.FindDeep("gameOverPanel");
        if (over is not { activeSelf: true })
        {
            _overFor = 0f;
            return;
        }
        _overFor += engine.deltaTime;
        if (_overFor < ReplayAfterSeconds)
            return;
        _overFor = 0f;
        Replay();
    }

    private void Replay()
    {
        if (engine.FindObjectOfType<LevelMode>() is { } level)
            level.replayBtnClickAtGameOver();
        else if (engine.FindObjectOfType<ArcadeMode>() is { } arcade)
            arcade.replayBtnClick();
        else if (engine.Find("Canvas")?.FindDeep("gameOverPanel")?.FindDeep("replayBtn")?.GetComponent<Chainfall.Engine.UI.Button>() is { } button)
            button.onClick.Invoke();
    }
}
