namespace Chainfall.Server.Tests.Support;

/// <summary>
/// The test classes that run the game's own code in this process. Its run-wide state is static (one piece
/// source for every board, the recorder, Vars, the services), so two of them side by side play into each
/// other's games: a battle drawing pieces while the bot records a game leaves a replay that re-plays to
/// another score. Together they run one class at a time, beside the rest of the tests.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameStateCollection
{
    public const string Name = "game state";
}
