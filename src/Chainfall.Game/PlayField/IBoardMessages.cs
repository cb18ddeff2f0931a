namespace Chainfall.Game.PlayField;

/// <summary>The named messages every board sends to the controller of its scene; each method is a message name.</summary>
public interface IBoardMessages
{
    /// <summary>A lock sequence begins.</summary>
    void parkBlockStart();

    /// <summary>A lock sequence ends, after the next piece has entered.</summary>
    void parkBlockEnd();

    /// <summary>A new piece could not enter the board.</summary>
    void gameEnd();
}
