namespace Chainfall.Game.Battle.Computer;

/// <summary>How well the computer opponent plays.</summary>
public enum ComputerStrength
{
    Easy,
    Normal,
    Hard,
}
