using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Modes;
using Chainfall.Game.PlayField;

namespace Chainfall.Game.Scenes;

/// <summary>What a single-player scene's mode controller is wired to, the buttons its scene binds, and the
/// column beside the board where the scene puts what only its mode has.</summary>
public sealed record SinglePlayerView(
    Node canvas,
    PlayFieldView playField,
    Text scoreTxt,
    Text bestScoreTxt,
    Button pauseBtn,
    Button shopBtn,
    continuePanel continuePanel,
    Button continueShopBtn,
    PausePanel pausePanel,
    Node shopPanel,
    Node sideColumn)
{
    public Node gamePanel => playField.gamePanel;

    public GameGrid gameGrid => playField.gameGrid;

    public Controller controller => playField.controller;
}
