using Chainfall.Game.Services;
using Chainfall.Protocol;

namespace Chainfall.Server.Tests;

/// <summary>A game with no identifier settings reports to the leaderboards and achievements the server has out of the box.</summary>
public sealed class GameIdentifierTests
{
    [Fact]
    public void TheGamesDefaultIdentifiersAreTheServersInTheSameOrder()
    {
        GameServiceIds.Reset();

        Assert.Equal(ServiceIds.Leaderboards, GameServiceIds.Leaderboards);
        Assert.Equal(ServiceIds.Achievements, GameServiceIds.Achievements);
    }
}
