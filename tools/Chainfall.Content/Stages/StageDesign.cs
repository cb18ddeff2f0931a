namespace Chainfall.Content.Stages;

/// <summary>One designed stage: its status line values, its two missions and its starting cells [row, column], row 0 at the bottom.</summary>
public sealed record StageDesign(int LineUp, int MakeBlock, double StartSpeed, (int Kind, int Count) Mission1, (int Kind, int Count) Mission2, int[,] Cells);
