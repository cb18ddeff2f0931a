namespace Chainfall.Game.Bot;

/// <summary>A chosen placement: hold first or not, then so many quarter turns and the shape's left column.</summary>
public readonly record struct BotPlan(bool Hold, int Turns, int FirstColumn, double Value);
