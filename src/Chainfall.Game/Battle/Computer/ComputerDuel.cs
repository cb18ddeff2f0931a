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
    public readonly record struct Outcome(bool? FirstWon, float Seconds, int FirstPieces, int SecondPieces);

    /// <summary>One battle of <paramref name="first"/> against <paramref name="second"/>; the seed fixes every random choice.</summary>
    public static Outcome Play(ComputerStrength first, ComputerStrength second, int seed, float timeLimit = DefaultTimeLimit, ILogger? log = null)
    {
        Vars.Reset();
        GameServices.Reset();
        BlockData.Reset();
        BlockData.Seed(seed);
        var engine = new GameEngine(new EngineOptions { Resources = ResourceStore.Empty(log ?? NullLogger.Instance), Log = log ?? NullLogger.Instance });
        var root = engine.CreateNode("Duel");
        var a = ComputerBoardBuilder.Build(engine, root);
        var b = ComputerBoardBuilder.Build(engine, root);
        a.SetStrength(first, seed * 2);
        b.SetStrength(second, (seed * 2) + 1);
        a.Send = text => engine.Post(() => b.Receive(text));
        b.Send = text => engine.Post(() => a.Receive(text));
        engine.Step(Frame);
        a.Begin();
        b.Begin();
        while (engine.Time < timeLimit && !a.HasLost && !b.HasLost)
            engine.Step(Frame);
        bool? firstWon = a.HasLost == b.HasLost ? null : b.HasLost;
        return new Outcome(firstWon, engine.Time, a.Bot.PiecesPlayed, b.Bot.PiecesPlayed);
    }
}
