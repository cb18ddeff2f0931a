using System.Globalization;

namespace Chainfall.Rules.Battle;

/// <summary>
/// Reads the payloads of the battle messages that change a board: the squares of a locked piece
/// ("PARK"), the columns of a risen grey row ("ATTACK") and an attack's row count ("BOOM"). They come
/// from the other player: a reader answers false for anything an honest board would not send and never
/// reads past the text.
/// </summary>
public static class BoardMessages
{
    public const int Columns = Board.DefaultColumns;
    public const int Rows = Board.DefaultRows;

    /// <summary>A piece locked at the top reaches this many rows above the board at most.</summary>
    public const int RowsAboveTop = 4;

    /// <summary>Squares of one piece are four; room for more is not needed by any honest sender.</summary>
    public const int MaxParkEntries = 16;

    /// <summary>The most an attack carries: a clear of four rows sends three.</summary>
    public const int MaxBoom = 3;

    /// <summary>The squares of a "PARK": entries of three numbers each ending in "|", columns 0 to 10, codes
    /// 1 to 7, rows from 0 to a few above the top; an empty list is a lock with no cell under the piece.</summary>
    public static bool TryReadPark(string payload, out List<ParkCell> cells)
    {
        ArgumentNullException.ThrowIfNull(payload);
        cells = [];
        if (payload.Length == 0)
            return true;
        if (!payload.EndsWith('|'))
            return false;
        var entries = payload[..^1].Split('|');
        if (entries.Length > MaxParkEntries)
            return false;
        foreach (var entry in entries)
        {
            var parts = entry.Split(',');
            if (parts.Length != 3
                || !TryReadInt(parts[0], out var row) || row >= Rows + RowsAboveTop
                || !TryReadInt(parts[1], out var column) || column >= Columns
                || !TryReadInt(parts[2], out var code) || code is < 1 or > PieceShapes.Count)
            {
                cells = [];
                return false;
            }
            cells.Add(new ParkCell(row, column, code));
        }
        return true;
    }

    /// <summary>The filled columns of an "ATTACK": each in 0 to 10 and followed by ",", none twice.</summary>
    public static bool TryReadAttack(string payload, out List<int> columns)
    {
        ArgumentNullException.ThrowIfNull(payload);
        columns = [];
        if (payload.Length == 0 || !payload.EndsWith(','))
            return false;
        var seen = new bool[Columns];
        foreach (var part in payload[..^1].Split(','))
        {
            if (!TryReadInt(part, out var column) || column >= Columns || seen[column])
            {
                columns = [];
                return false;
            }
            seen[column] = true;
            columns.Add(column);
        }
        return true;
    }

    /// <summary>A "BOOM" count: 1 to 3, what a clear of 2 to 4 rows sends.</summary>
    public static bool TryReadBoom(string payload, out int rows) =>
        TryReadInt(payload, out rows) && rows is >= 1 and <= MaxBoom;

    /// <summary>A decimal integer written with digits only (no sign, no spaces) that fits an int.</summary>
    public static bool TryReadInt(string text, out int value)
    {
        ArgumentNullException.ThrowIfNull(text);
        value = 0;
        return text.Length is > 0 and <= 9 && text.All(char.IsAsciiDigit)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
