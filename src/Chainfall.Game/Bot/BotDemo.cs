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
        engine.Scenes.SceneLoaded += _ => engine.CreateNode("BotDemo").AddComponent<BotDemo>();

    protected override void Start()
    {
        var grid = Engine.FindObjectOfType<GameGrid>();
        var pad = Engine.FindObjectOfType<Controller>();
        if (grid == null || pad == null)
            return;
        _bot = Node.AddComponent<BotPlayer>();
        _bot.gameGrid = grid;
        _bot.controller = pad;
        _bot.PressInterval = PressSeconds;
        if (Engine.FindObjectOfType<LevelMode>() is { } level)
            _bot.Goal = () => BotRun.GoalOf(level);
        else if (Engine.FindObjectOfType<ArcadeMode>() is { } arcade)
            _bot.Goal = () => new BotGoal(2, arcade.missionCount, 0, 0);
    }

    protected override void Update()
    {
        if (_bot == null)
            return;
        if (Engine.FindObjectOfType<continuePanel>() is { IsOfferOpen: true } offer)
            offer.closeContinue();
        var over = Engine.Find("Canvas")?.FindDeep("gameOverPanel");
        if (over is not { ActiveSelf: true })
        {
            _overFor = 0f;
            return;
        }
        _overFor += Engine.DeltaTime;
        if (_overFor < ReplayAfterSeconds)
            return;
        _overFor = 0f;
        Replay();
    }

    private void Replay()
    {
        if (Engine.FindObjectOfType<LevelMode>() is { } level)
            level.replayBtnClickAtGameOver();
        else if (Engine.FindObjectOfType<ArcadeMode>() is { } arcade)
            arcade.replayBtnClick();
        else if (Engine.Find("Canvas")?.FindDeep("gameOverPanel")?.FindDeep("replayBtn")?.GetComponent<Chainfall.Engine.UI.Button>() is { } button)
            button.OnClick.Invoke();
    }
}
