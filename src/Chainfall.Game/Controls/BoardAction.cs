namespace Chainfall.Game.Controls;

/// <summary>What a player can ask of a board or of the game around it; keys and pad buttons are bound to these.</summary>
public enum BoardAction
{
    Left,
    Right,
    SoftDrop,
    Turn,
    TurnOtherWay,
    Hold,
    Pause,
    Back,
    HardDrop,
}
