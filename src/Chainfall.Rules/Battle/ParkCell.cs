namespace Chainfall.Rules.Battle;

/// <summary>One square of a locked piece as "PARK" carries it: board row, column and cell code.</summary>
public readonly record struct ParkCell(int Row, int Column, int Code);
