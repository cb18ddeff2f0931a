namespace Chainfall.Game.PlayField;

/// <summary>
/// Two reusable grids per shape size (pieces fit in 4 x 4), so turning a piece every frame allocates
/// nothing once each size has been seen.
/// </summary>
internal sealed class ShapeBuffers
{
    private const int MaxSide = 4;

    private readonly int[][,]?[] _pairs = new int[][,]?[(MaxSide + 1) * (MaxSide + 1)];

    /// <summary>A grid of <paramref name="rows"/> x <paramref name="cols"/> that is not <paramref name="inUse"/>; its content is stale.</summary>
    public int[,] Rent(int rows, int cols, int[,]? inUse)
    {
        if (rows > MaxSide || cols > MaxSide)
            return new int[rows, cols];
        var slot = rows * (MaxSide + 1) + cols;
        var pair = _pairs[slot] ??= [new int[rows, cols], new int[rows, cols]];
        return ReferenceEquals(pair[0], inUse) ? pair[1] : pair[0];
    }
}
