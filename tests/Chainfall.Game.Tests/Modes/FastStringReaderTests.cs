/*
 * Checks that FastStringReader splits text at LF, CR or CR LF, and that closing it ends the
 * reading.
 */
using Chainfall.Game.Modes;

namespace Chainfall.Game.Tests.Modes;

public sealed class FastStringReaderTests
{
    /// <summary>
    /// A final line end adds no extra line, so "\n" is one empty line and "" is none. In "a\r\r\nb"
    /// the first CR ends "a" and the CR LF pair ends an empty line.
    /// </summary>
    public static TheoryData<string, string[]> Texts => new()
    {
        { "a\nb", ["a", "b"] },
        { "a\nb\n", ["a", "b"] },
        { "a\r\nb\r\n", ["a", "b"] },
        { "a\rb", ["a", "b"] },
        { "a\n\nb", ["a", "", "b"] },
        { "a\r\r\nb", ["a", "", "b"] },
        { "\n", [""] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void LinesEndAtLfCrOrCrLf(string text, string[] expected)
    {
        using var reader = new FastStringReader(text);
        var lines = new List<string>();
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
            lines.Add(line);

        Assert.Equal(expected, lines);
    }

    [Fact]
    public void AClosedReaderHasNoMoreLines()
    {
        var reader = new FastStringReader("a\nb\n");
        Assert.Equal("a", reader.ReadLine());

        // Closed with "b" still unread, the reader gives null rather than the line.
        reader.Close();

        Assert.Null(reader.ReadLine());
    }
}
