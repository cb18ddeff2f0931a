using System.Text;
using Chainfall.Game.PlayField;

namespace Chainfall.Game.Tests.PlayField;

/// <summary>
/// Boards written as text, top row first, one character per cell: '.' empty, a digit the cell code;
/// a cell followed by '+' carries a one-link chain lock, by '#' a two-link one. Only the rows given
/// are written or read; they are the bottom rows of the board.
/// </summary>
internal static class BoardText
{
    /// <summary>The cell values of a stage file (code x 10 + locks), 19 x 11, from bottom rows given top first.</summary>
    public static int[,] ToCubes(params string[] rowsTopFirst)
    {
        var cubes = new int[19, 11];
        for (var k = 0; k < rowsTopFirst.Length; k++)
        {
            var row = rowsTopFirst.Length - 1 - k;
            var c = 0;
            foreach (var ch in rowsTopFirst[k])
            {
                if (ch == '+' || ch == '#')
                {
                    cubes[row, c - 1] += ch == '+' ? 1 : 2;
                    continue;
                }
                cubes[row, c++] = ch == '.' ? 0 : (ch - '0') * 10;
            }
            if (c != 11)
                throw new ArgumentException($"row \"{rowsTopFirst[k]}\" has {c} cells, not 11");
        }
        return cubes;
    }

    /// <summary>A stage file holding these rows and the given obstacle rhythm.</summary>
    public static string StageFile(int lineUp, int makeBlock, float startSpeed, params string[] rowsTopFirst)
    {
        var cubes = ToCubes(rowsTopFirst);
        var sb = new StringBuilder();
        sb.Append(FormattableString.Invariant($"{{\"lineUp\":{lineUp},\"makeBlock\":{makeBlock},\"startSpeed\":{startSpeed}}}\n"));
        sb.Append("{\"mission1\":\"2_5\",\"mission2\":\"0_0\"}\n");
        for (var r = 18; r >= 0; r--)
        {
            for (var c = 0; c < 11; c++)
                sb.Append(cubes[r, c]).Append(',');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The bottom <paramref name="rows"/> rows of the board, top first.</summary>
    public static string[] Read(BoardBase board, int rows)
    {
        var lines = new string[rows];
        for (var k = 0; k < rows; k++)
        {
            var r = rows - 1 - k;
            var sb = new StringBuilder();
            for (var c = 0; c < board.w; c++)
            {
                var cell = board.blocks[r, c];
                sb.Append(cell.blockNum == 0 ? '.' : (char)('0' + cell.blockNum));
                if (cell.lockNum == 1)
                    sb.Append('+');
                else if (cell.lockNum == 2)
                    sb.Append('#');
            }
            lines[k] = sb.ToString();
        }
        return lines;
    }
}
