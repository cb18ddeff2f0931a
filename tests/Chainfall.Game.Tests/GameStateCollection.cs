namespace Chainfall.Game.Tests;

/// <summary>Tests that touch the game's static state (Vars, catalogues, singletons) run one at a time.</summary>
[CollectionDefinition("GameState", DisableParallelization = true)]
public sealed class GameStateCollection
{
}
