using System.Globalization;
using Chainfall.Rules;
using Chainfall.Rules.Battle;

namespace Chainfall.Server.Relay.Watching;

/// <summary>
/// One player's board as the other player's miniature shows it, followed from what the player relays:
/// a locked piece's squares land and full rows go, a risen grey row pushes the board up, and a snapshot
/// after a return stands for the whole board. The card the player last sent is kept for watchers too. Text that an honest board would not send changes nothing.
/// </summary>
public sealed class BoardFollower
{
    private const int MaxSquares = 16;
    private const int RowsAboveTop = 4;

    private readonly Board _board = new();

    public string Card { get; private set; } = "";

    /// <summary>Applies one relayed message of this player.</summary>
    public void Apply(string text)
    {
        var cut = text.IndexOf('$', StringComparison.Ordinal);
        var kind = cut < 0 ? text : text[..cut];
        var payload = cut < 0 ? "" : text[(cut + 1)..];
        switch (kind)
        {
            case "PARK":
                Park(payload);
                break;
            case "ATTACK":
                Rise(payload);
                break;
            case "BOARD":
                // The whole board after a return; one that does not read changes nothing.
                BoardSnapshot.TryRead(payload, _board);
                break;
            case "USER":
            case "REPLAY":
                // A card opens a battle (or a rematch): the board starts empty.
                Card = payload;
                _board.Clear();
                break;
        }
    }

    /// <summary>The board's codes, row 0 first, each row from column 0.</summary>
    public string Cells() => BoardSnapshot.Write(_board);

    private void Park(string payload)
    {
        if (payload.Length == 0 || !payload.EndsWith('|'))
            return;
        var entries = payload[..^1].Split('|');
        if (entries.Length > MaxSquares)
            return;
        var squares = new List<(int row, int column, int code)>(entries.Length);
        foreach (var entry in entries)
        {
            var parts = entry.Split(',');
            if (parts.Length != 3 || !Number(parts[0], out var row) || row >= _board.Rows + RowsAboveTop
                || !Number(parts[1], out var column) || column >= _board.Columns
                || !Number(parts[2], out var code) || code is < 1 or > 7)
                return;
            squares.Add((row, column, code));
        }
        foreach (var (row, column, code) in squares)
        {
            if (_board.Contains(row, column))
                _board.SetCode(row, column, code);
        }
        _board.ResolveFullRows();
    }

    private void Rise(string payload)
    {
        if (payload.Length == 0 || !payload.EndsWith(','))
            return;
        var parts = payload[..^1].Split(',');
        var columns = new List<int>(parts.Length);
        foreach (var part in parts)
        {
            if (!Number(part, out var column) || column >= _board.Columns || columns.Contains(column))
                return;
            columns.Add(column);
        }
        _board.RaiseRowWith(columns.ToArray());
    }

    private static bool Number(string text, out int value)
    {
        value = 0;
        return text.Length is > 0 and <= 9 && text.All(char.IsAsciiDigit)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
