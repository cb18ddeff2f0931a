using Chainfall.Game.PlayField;

namespace Chainfall.Game.Battle;

/// <summary>The named messages of the battle board to the battle controller, and its way out to the other player.</summary>
public interface IGameGridMultiMessages : IBoardMessages
{
    /// <summary>A lock cleared two or more rows: the other board must raise <paramref name="attCount"/> rows.</summary>
    void attack(int attCount);

    /// <summary>Sends a whole battle message (a "PARK" or an "ATTACK") to the other player, unchanged.</summary>
    void sendParkBlock(string s_data);
}
