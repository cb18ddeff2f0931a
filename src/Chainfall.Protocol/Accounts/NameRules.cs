namespace Chainfall.Protocol.Accounts;

/// <summary>
/// What a chosen player name and a user name may hold. User names travel inside battle player cards
/// (fields joined by '^', kind before '$') and serve as cloud record keys, so those separators,
/// path characters and control characters are refused.
/// </summary>
public static class NameRules
{
    public const int MaxChosenLength = 16;

    /// <summary>Separator between the chosen name and the suffix the server adds to make it unique.</summary>
    public const char SuffixSeparator = '#';

    public const int SuffixLength = 5;

    public const int MaxUserNameLength = MaxChosenLength + 1 + SuffixLength;

    private const string Forbidden = "^$#/\\%?&\"";

    /// <summary>True when <paramref name="name"/> (already trimmed) can be a chosen player name.</summary>
    public static bool IsValidChosenName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name.Length <= MaxChosenLength
        && name == name.Trim()
        && name.All(c => !char.IsControl(c) && !char.IsSurrogate(c) && !Forbidden.Contains(c));

    /// <summary>True when <paramref name="userName"/> has the shape of a server-made user name: chosen name, '#', suffix.</summary>
    public static bool IsValidUserName(string? userName)
    {
        if (string.IsNullOrEmpty(userName) || userName.Length > MaxUserNameLength)
            return false;
        var cut = userName.LastIndexOf(SuffixSeparator);
        if (cut < 0 || userName.Length - cut - 1 != SuffixLength)
            return false;
        return IsValidChosenName(userName[..cut]) && userName[(cut + 1)..].All(char.IsAsciiLetterOrDigit);
    }
}
