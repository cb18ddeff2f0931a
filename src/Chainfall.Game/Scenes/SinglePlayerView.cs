using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Modes;
using Chainfall.Game.PlayField;

namespace Chainfall.Game.Scenes;

/// <summary>What a single-player scene's mode controller is wired to, the buttons its scene binds, and the
/// column beside the board where the scene puts what only its mode has.</summary>
public sealed record SinglePlayerView(
    Node Canvas,
    PlayFieldView PlayField,
    Text scoreTxt,
    Text bestScoreTxt,
    Button PauseBtn,
    Button ShopBtn,
    continuePanel continuePanel,
    Button ContinueShopBtn,
    PausePanel pausePanel,
    Node shopPanel,
    Node SideColumn)
{
    public Node gamePanel => PlayField.gamePanel;

    public GameGrid gameGrid => PlayField.gameGrid;

    public Controller controller => PlayField.controller;
}
