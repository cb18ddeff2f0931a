using System.Globalization;
using System.Text;

namespace Chainfall.Rules.Text;

/// <summary>
/// The characters a player name may not hold because they hide or disguise what is shown: direction
/// controls, zero-width and other invisible format characters, unpaired surrogates, private-use
/// characters, and a pile of more than <see cref="MaxMarksPerLetter"/> combining marks on one letter.
/// The server refuses such a name; a name that arrives from a peer is shown with them stripped.
/// </summary>
public static class NameText
{
    public const int MaxMarksPerLetter = 2;

    /// <summary>Why <paramref name="name"/> may not be a player name, or null when it may.</summary>
    public static string? Problem(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var marks = 0;
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                var wide = char.ConvertToUtf32(c, name[++i]);
                if (CharUnicodeInfo.GetUnicodeCategory(wide) is UnicodeCategory.PrivateUse or UnicodeCategory.Format)
                    return "private-use and invisible characters are not allowed";
                marks = 0;
                continue;
            }
            if (char.IsSurrogate(c))
                return "the name holds a broken character (an unpaired surrogate)";
            if (IsDirectionControl(c))
                return "direction controls are not allowed";
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            if (category is UnicodeCategory.Format || IsInvisibleLetter(c))
                return "zero-width and other invisible characters are not allowed";
            if (category is UnicodeCategory.PrivateUse)
                return "private-use characters are not allowed";
            if (IsMark(category))
            {
                if (++marks > MaxMarksPerLetter)
                    return $"at most {MaxMarksPerLetter} combining marks may sit on one letter";
            }
            else
                marks = 0;
        }
        return null;
    }

    /// <summary><paramref name="name"/> without the characters <see cref="Problem"/> refuses (marks beyond the limit dropped).</summary>
    public static string Strip(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var sb = new StringBuilder(name.Length);
        var marks = 0;
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                var wide = char.ConvertToUtf32(c, name[i + 1]);
                if (CharUnicodeInfo.GetUnicodeCategory(wide) is not (UnicodeCategory.PrivateUse or UnicodeCategory.Format))
                    sb.Append(c).Append(name[i + 1]);
                i++;
                marks = 0;
                continue;
            }
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            if (char.IsSurrogate(c) || IsDirectionControl(c) || category is UnicodeCategory.Format or UnicodeCategory.PrivateUse || IsInvisibleLetter(c))
                continue;
            if (IsMark(category))
            {
                if (++marks > MaxMarksPerLetter)
                    continue;
            }
            else
                marks = 0;
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool IsMark(UnicodeCategory category) =>
        category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    // Embeddings, overrides, isolates and the marks of direction (most are format characters; listed so the rule reads whole).
    private static bool IsDirectionControl(char c) =>
        c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    // Letters that draw nothing: the Hangul fillers, the combining grapheme joiner and the blank braille pattern.
    private static bool IsInvisibleLetter(char c) =>
        c is '\u115F' or '\u1160' or '\u3164' or '\uFFA0' or '\u034F' or '\u2800';
}
