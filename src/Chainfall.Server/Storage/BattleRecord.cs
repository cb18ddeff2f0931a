namespace Chainfall.Server.Storage;

/// <summary>An account's battles as the relay refereed them: a win is worth 3 points, a loss 1.</summary>
public sealed record BattleRecord(int Wins, int Losses, int Points)
{
    public const int WinPoints = 3;
    public const int LossPoints = 1;
}
