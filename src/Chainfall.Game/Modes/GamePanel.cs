using Chainfall.Engine;

namespace Chainfall.Game.Modes;

/// <summary>Marks the play area of a single-player scene (board, previews and the texts around them); it has no behaviour.</summary>
public sealed class GamePanel : Component
{
}
