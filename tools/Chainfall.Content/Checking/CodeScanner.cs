using System.Text.RegularExpressions;

namespace Chainfall.Content.Checking;

/// <summary>
/// Finds the resource names the game's code asks for by scanning its source for string literals that
/// start a resource path ("Image/", "Flag/", "TextLocalize/", "map/") or name a sound ("snd_", "bgm_").
/// A literal followed by "+ Vars.countryCode" is localised; followed by any other "+" it is a prefix.
/// A TextLocalize literal written whole ("TextLocalize/pause_en") names a localised base, as the
/// localising component swaps its suffix for the player's language.
/// </summary>
public static partial class CodeScanner
{
    public static IEnumerable<ResourceReference> Scan(string sourceRoot)
    {
        foreach (var file in Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
                continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                if (line.TrimStart().StartsWith("//", StringComparison.Ordinal))
                    continue;
                foreach (Match m in PathLiteral().Matches(line))
                    yield return new ResourceReference(m.Groups["path"].Value, Classify(m.Groups["path"].Value, m.Groups["next"].Value), file, i + 1);
                foreach (Match m in SoundLiteral().Matches(line))
                    yield return new ResourceReference(m.Groups["name"].Value, ReferenceKind.Sound, file, i + 1);
            }
        }
    }

    private static ReferenceKind Classify(string literal, string next)
    {
        if (next.Length > 0)
            return next.Contains("countryCode", StringComparison.Ordinal) ? ReferenceKind.Localized : ReferenceKind.Prefix;
        if (literal.EndsWith('/'))
            return ReferenceKind.Prefix;
        return literal.StartsWith("TextLocalize/", StringComparison.Ordinal) ? ReferenceKind.Localized : ReferenceKind.Exact;
    }

    /// <summary>For a whole TextLocalize literal, the part up to and including its first "_" after the folder.</summary>
    public static string LocalizedBase(ResourceReference reference)
    {
        if (!reference.Literal.StartsWith("TextLocalize/", StringComparison.Ordinal))
            return reference.Literal;
        var name = reference.Literal["TextLocalize/".Length..];
        var cut = name.IndexOf('_', StringComparison.Ordinal);
        return "TextLocalize/" + (cut < 0 ? name + "_" : name[..(cut + 1)]);
    }

    [GeneratedRegex("\"(?<path>(?:Image|Flag|TextLocalize|map)/[^\"\\\\{}]*)\"(?:\\s*\\+\\s*(?<next>[A-Za-z_][A-Za-z0-9_.]*|\\(|\\d|\"))?")]
    private static partial Regex PathLiteral();

    [GeneratedRegex("\"(?<name>(?:snd|bgm)_[A-Za-z0-9_]+)\"")]
    private static partial Regex SoundLiteral();
}
