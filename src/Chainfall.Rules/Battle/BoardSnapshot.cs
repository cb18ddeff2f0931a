using System.Text;

namespace Chainfall.Rules.Battle;

/// <summary>
/// A whole board as text, for a "BOARD" message after a return and for watchers: one digit per cell (its code,
/// 0 for empty), row 0 first, each row from column 0.
/// </summary>
public static class BoardSnapshot
{
    public static string Write(Board board)
    {
        var sb = new StringBuilder(board.Rows * board.Columns);
        for (var r = 0; r < board.Rows; r++)
        {
            for (var c = 0; c < board.Columns; c++)
                sb.Append((char)('0' + board.Code(r, c)));
        }
        return sb.ToString();
    }

    /// <summary>Reads <paramref name="text"/> into <paramref name="board"/>; false, and the board unchanged, when it is not one
    /// digit for each of its cells.</summary>
    public static bool TryRead(string text, Board board)
    {
        if (text is null || text.Length != board.Rows * board.Columns || !text.All(char.IsAsciiDigit))
            return false;
        board.Clear();
        for (var r = 0; r < board.Rows; r++)
        {
            for (var c = 0; c < board.Columns; c++)
            {
                if (text[r * board.Columns + c] - '0' is var code and > 0)
                    board.SetCode(r, c, code);
            }
        }
        return true;
    }
}
