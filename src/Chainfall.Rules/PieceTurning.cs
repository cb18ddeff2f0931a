namespace Chainfall.Rules;

/// <summary>
/// The one turning rule of the game: a quarter turn of a shape grid [row, column] (row 0 the lowest row
/// on screen), in the direction the player chose. The falling piece and the bot both turn with it.
/// </summary>
public static class PieceTurning
{
    /// <summary>Writes one quarter turn of <paramref name="shape"/> into <paramref name="into"/>, which must have
    /// as many rows as the shape has columns and as many columns as it has rows.</summary>
    public static void TurnInto(int[,] shape, int[,] into, TurnDirection direction)
    {
        var rows = shape.GetLength(0);
        var cols = shape.GetLength(1);
        if (into.GetLength(0) != cols || into.GetLength(1) != rows)
            throw new ArgumentException($"a turned {rows} x {cols} shape is {cols} x {rows}", nameof(into));
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < cols; j++)
            {
                if (direction == TurnDirection.Clockwise)
                    into[cols - 1 - j, i] = shape[i, j];
                else
                    into[j, rows - 1 - i] = shape[i, j];
            }
        }
    }

    /// <summary>A new grid holding <paramref name="shape"/> turned one quarter.</summary>
    public static int[,] Turn(int[,] shape, TurnDirection direction)
    {
        var turned = new int[shape.GetLength(1), shape.GetLength(0)];
        TurnInto(shape, turned, direction);
        return turned;
    }

    /// <summary>A new grid holding <paramref name="shape"/> turned <paramref name="quarterTurns"/> quarters (0 gives a copy).</summary>
    public static int[,] Turn(int[,] shape, int quarterTurns, TurnDirection direction)
    {
        var turned = (int[,])shape.Clone();
        for (var t = 0; t < quarterTurns; t++)
            turned = Turn(turned, direction);
        return turned;
    }
}
