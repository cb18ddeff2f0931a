using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.PlayField;

namespace Chainfall.Game.Scenes;

/// <summary>The parts of a built play field that a scene's mode controller is wired to.</summary>
public sealed record PlayFieldView(Node gamePanel, GameGrid gameGrid, Controller controller, Node PadPanel, Button HoldButton);
