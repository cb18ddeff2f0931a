using System.Globalization;
using System.Text;

namespace Chainfall.Rules.Text;

/// <summary>
/// Outside text made fit for one log line: control, format and separator characters and lone surrogates are
/// written as escapes (a backslash too, so an escape typed by a peer cannot pass for one of ours), and a long
/// text is cut with its length noted. A peer can then neither forge log lines nor hide what it sent.
/// </summary>
public static class LogText
{
    /// <summary>Characters of outside text kept in one line; the rest is noted by its length.</summary>
    public const int MaxLength = 200;

    public static string Payload(string? text)
    {
        if (text is null)
            return "(null)";
        var sb = new StringBuilder(Math.Min(text.Length, MaxLength) + 16);
        var shown = Math.Min(text.Length, MaxLength);
        for (var i = 0; i < shown; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '\\':
                    sb.Append(@"\\");
                    continue;
                case '\n':
                    sb.Append(@"\n");
                    continue;
                case '\r':
                    sb.Append(@"\r");
                    continue;
                case '\t':
                    sb.Append(@"\t");
                    continue;
            }
            if (IsPlain(text, i))
                sb.Append(c);
            else if (char.IsSurrogatePair(text, i))
                sb.Append(c).Append(text[++i]);
            else
                sb.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        if (text.Length > MaxLength)
            sb.Append("... (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    private static bool IsPlain(string text, int i)
    {
        var c = text[i];
        if (char.IsSurrogate(c))
            return false;
        return CharUnicodeInfo.GetUnicodeCategory(c) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned => false,
            _ => true,
        };
    }
}
