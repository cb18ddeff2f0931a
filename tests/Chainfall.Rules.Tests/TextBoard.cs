using System.Text;

namespace Chainfall.Rules.Tests;

/// <summary>
/// Boards written as text, top row first, one character per cell: '.' empty, a digit the cell code;
/// a cell followed by '+' carries a one-link chain lock, by '#' a two-link one. The rows given are the
/// bottom rows of a 19 x 11 board.
/// </summary>
internal static class TextBoard
{
    public static Board Parse(params string[] rowsTopFirst)
    {
        var board = new Board();
        for (var k = 0; k < rowsTopFirst.Length; k++)
        {
            var row = rowsTopFirst.Length - 1 - k;
            var c = 0;
            foreach (var ch in rowsTopFirst[k])
            {
                if (ch is '+' or '#')
                {
                    board.SetLock(row, c - 1, ch == '+' ? 1 : 2);
                    continue;
                }
                board.SetCode(row, c++, ch == '.' ? 0 : ch - '0');
            }
            if (c != board.Columns)
                throw new ArgumentException($"row \"{rowsTopFirst[k]}\" has {c} cells, not {board.Columns}");
        }
        return board;
    }

    /// <summary>The bottom <paramref name="rows"/> rows, top first.</summary>
    public static string[] Read(Board board, int rows)
    {
        var lines = new string[rows];
        for (var k = 0; k < rows; k++)
        {
            var r = rows - 1 - k;
            var sb = new StringBuilder();
            for (var c = 0; c < board.Columns; c++)
            {
                sb.Append(board.Code(r, c) == 0 ? '.' : (char)('0' + board.Code(r, c)));
                if (board.Lock(r, c) == 1)
                    sb.Append('+');
                else if (board.Lock(r, c) == 2)
                    sb.Append('#');
            }
            lines[k] = sb.ToString();
        }
        return lines;
    }
}
