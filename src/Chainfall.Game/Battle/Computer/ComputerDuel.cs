using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Game.PlayField;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Game.Battle.Computer;

/// <summary>
/// Two computers battling each other headless, each on its own battle board, their messages crossing
/// through the engine's queue one frame late as a relay's would: the measure of how the strengths
/// stand to one another. A battle still running at the time limit is a draw.
/// </summary>
public static class ComputerDuel
{
    public const float Frame = 1f / 60f;

    public const float DefaultTimeLimit = 600f;

    /// <summary>How one battle ended: whether the first side won (null for a draw), how long it took, and the pieces each placed.</summary>
    public readonly record struct Outcome(bool? firstWon, float seconds, int firstPieces, int secondPieces);

    /// <summary>One battle of <paramref name="first"/> against <paramref name="second"/>; the seed fixes every random choice.</summary>
    public static Outcome Play(ComputerStrength first, ComputerStrength second, int seed, float timeLimit = DefaultTimeLimit, ILogger? log = null)
    {
        Vars.Reset();
        GameServices.Reset();
        BlockData.Reset();
        BlockData.Seed(seed);
        var engine = new GameEngine(new EngineOptions { resources = ResourceStore.Empty(log ?? NullLogger.Instance), log = log ?? NullLogger.Instance });
        var root = engine.CreateNode("Duel");
        var a = ComputerBoardBuilder.Build(engine, root);
        var b = ComputerBoardBuilder.Build(engine, root);
        a.setStrength(first, seed * 2);
        b.setStrength(second, (seed * 2) + 1);
        a.send = text => engine.Post(() => b.receive(text));
        b.send = text => engine.Post(() => a.receive(text));
        engine.Step(Frame);
        a.begin();
        b.begin();
        while (engine.time < timeLimit && !a.hasLost && !b.hasLost)
            engine.Step(Frame);
        bool? firstWon = a.hasLost == b.hasLost ? null : b.hasLost;
        return new Outcome(firstWon, engine.time, a.bot.piecesPlayed, b.bot.piecesPlayed);
    }
}
