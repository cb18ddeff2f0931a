using System.Globalization;
using System.Text;
using Chainfall.Rules.Battle;
using Chainfall.Rules.Text;

namespace Chainfall.Game.Battle;

/// <summary>
/// The battle messages between two players, written and read. A message is a kind, "$" and a payload
/// ("START" alone has none). Everything read here comes from the other player and is outside input:
/// a reader answers false for anything an honest board would not send, and never reads past the text.
/// </summary>
public static class BattleCodec
{
    public const string Start = "START";
    public const string User = "USER";
    public const string Park = "PARK";
    public const string Boom = "BOOM";
    public const string Attack = "ATTACK";
    public const string End = "END";
    public const string Replay = "REPLAY";

    /// <summary>A whole board after a return (see <see cref="Rules.Battle.BoardSnapshot"/>).</summary>
    public const string Board = "BOARD";

    /// <summary>The whole text of "END".</summary>
    public const string EndLose = "END$lose";

    /// <summary>Longest message read; a longer one is dropped before it is split.</summary>
    public const int MaxMessageLength = 1024;

    public const int MaxNameLength = 32;

    public const char CardSeparator = '^';
    public const char KindSeparator = '$';

    private const int CardFields = 7;

    // ---- writing ------------------------------------------------------------------------------

    public static string UserMessage(PlayerCard card) => User + KindSeparator + WriteCard(card);

    public static string ReplayMessage(PlayerCard card) => Replay + KindSeparator + WriteCard(card);

    public static string BoomMessage(int rows) => Boom + KindSeparator + rows.ToString(CultureInfo.InvariantCulture);

    public static string ParkMessage(string cellList) => Park + KindSeparator + cellList;

    public static string AttackMessage(string columnList) => Attack + KindSeparator + columnList;

    public static string BoardMessage(string cells) => Board + KindSeparator + cells;

    /// <summary>One "PARK" entry: row, ",", column, ",", code, "|".</summary>
    public static void AppendParkEntry(StringBuilder sb, int row, int column, int code) =>
        sb.Append(row.ToString(CultureInfo.InvariantCulture)).Append(',')
          .Append(column.ToString(CultureInfo.InvariantCulture)).Append(',')
          .Append(code.ToString(CultureInfo.InvariantCulture)).Append('|');

    /// <summary>The seven card fields joined by "^"; the name and the picture are made safe so they cannot shift a field.</summary>
    public static string WriteCard(PlayerCard card)
    {
        var picture = IsSafeAddress(card.Picture) ? card.Picture : PlayerCard.NoPicture;
        return string.Join(CardSeparator,
            SafeName(card.name), picture, SafeNumber(card.level), SafeCountry(card.Country),
            SafeNumber(card.Wins), SafeNumber(card.Losses), SafeNumber(card.Points));
    }

    // ---- reading ------------------------------------------------------------------------------

    /// <summary>Kind and payload of a message; false for an empty or over-long text.</summary>
    public static bool TrySplit(string? text, out string kind, out string payload)
    {
        kind = "";
        payload = "";
        if (string.IsNullOrEmpty(text) || text.Length > MaxMessageLength)
            return false;
        var cut = text.IndexOf(KindSeparator, StringComparison.Ordinal);
        if (cut < 0)
        {
            kind = text;
            return true;
        }
        kind = text[..cut];
        payload = text[(cut + 1)..];
        return true;
    }

    /// <summary>A card of exactly seven fields. The name is made safe for display (one with nothing left to show
    /// becomes the placeholder name), a country that is not two lower-case letters becomes empty, a record number
    /// that is not a non-negative number becomes "0", as an absent one would.</summary>
    public static bool TryReadCard(string payload, out PlayerCard card)
    {
        card = null!;
        var fields = payload.Split(CardSeparator);
        if (fields.Length != CardFields)
            return false;
        var name = SafeName(fields[0]);
        if (name.Length == 0)
            name = PlayerCard.PlaceholderName;
        var picture = IsSafeAddress(fields[1]) ? fields[1] : PlayerCard.NoPicture;
        card = new PlayerCard(name, picture, ReadNumber(fields[2]), SafeCountry(fields[3]),
            ReadNumber(fields[4]), ReadNumber(fields[5]), ReadNumber(fields[6]));
        return true;
    }

    /// <summary>The squares of a "PARK" (<see cref="BoardMessages.TryReadPark"/>).</summary>
    public static bool TryReadPark(string payload, out List<ParkCell> cells) => BoardMessages.TryReadPark(payload, out cells);

    /// <summary>The filled columns of an "ATTACK" (<see cref="BoardMessages.TryReadAttack"/>).</summary>
    public static bool TryReadAttack(string payload, out List<int> columns) => BoardMessages.TryReadAttack(payload, out columns);

    /// <summary>A "BOOM" count: 1 to 3, what a clear of 2 to 4 rows sends.</summary>
    public static bool TryReadBoom(string payload, out int rows) => BoardMessages.TryReadBoom(payload, out rows);

    // ---- fields -------------------------------------------------------------------------------

    /// <summary>A display name: control characters and those that hide or disguise text dropped, "^" and "$"
    /// replaced, trimmed, at most 32 characters.</summary>
    public static string SafeName(string? name)
    {
        var shown = NameText.Strip(name ?? "");
        var sb = new StringBuilder(Math.Min(shown.Length, MaxNameLength));
        foreach (var c in shown)
        {
            if (char.IsControl(c) || char.IsSurrogate(c))
                continue;
            sb.Append(c is CardSeparator or KindSeparator ? '_' : c);
        }
        var safe = sb.ToString().Trim();
        return safe.Length <= MaxNameLength ? safe : safe[..MaxNameLength].TrimEnd();
    }

    /// <summary>Two lower-case ASCII letters, or empty.</summary>
    public static string SafeCountry(string? code) =>
        code is { Length: 2 } && char.IsAsciiLetterLower(code[0]) && char.IsAsciiLetterLower(code[1]) ? code : "";

    /// <summary>Digits only, as a non-negative int; "0" for anything else.</summary>
    public static string ReadNumber(string field) =>
        TryReadInt(field, out var n) ? n.ToString(CultureInfo.InvariantCulture) : "0";

    /// <summary>A decimal integer written with digits only (no sign, no spaces) that fits an int.</summary>
    public static bool TryReadInt(string text, out int value) => BoardMessages.TryReadInt(text, out value);

    private static string SafeNumber(string field) => TryReadInt(field, out _) ? field : "0";

    private static bool IsSafeAddress(string picture) =>
        picture.Length is > 10 and <= MaxMessageLength / 2
        && picture.All(c => c is > ' ' and < (char)0x7f and not CardSeparator and not KindSeparator);
}
