/*
 * Checks the two ways text from outside is handled. LogText.Payload keeps a payload on one log
 * line by escaping and shortening it, and NameText judges player names. Problem returns null for a
 * name that may be used and otherwise a reason, while Strip returns the name without the refused
 * characters.
 */
using Chainfall.Rules.Text;

namespace Chainfall.Rules.Tests.Text;

/// <summary>Outside text in log lines and in player names.</summary>
public sealed class OutsideTextTests
{
    /// <summary>
    /// A backslash is doubled, so a typed "\n" cannot be mistaken for an escaped line break. Proper
    /// surrogate pairs pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("PARK$0,4,4|", "PARK$0,4,4|")]
    [InlineData("END$lose\nMessageReceived : END$lose", "END$lose\\nMessageReceived : END$lose")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("\u001b[31mred\u001b[0m", "\\u001b[31mred\\u001b[0m")]
    [InlineData("x\\ny", "x\\\\ny")]
    [InlineData("\u202Eevil", "\\u202eevil")]
    [InlineData("zero\u200Bwidth\u2028line", "zero\\u200bwidth\\u2028line")]
    [InlineData("private\uE000", "private\\ue000")]
    [InlineData("김철수 \U0001F600", "김철수 \U0001F600")]
    [InlineData(null, "(null)")]
    public void ALogLineShowsOutsideTextWithEveryControlCharacterEscaped(string? text, string logged) =>
        Assert.Equal(logged, LogText.Payload(text));

    [Fact]
    public void ALongPayloadIsCutWithItsLengthNotedAndALoneSurrogateEscaped()
    {
        var cut = LogText.Payload(new string('x', 5000));
        var broken = LogText.Payload("a" + '\uD800' + "b");

        // The note gives the full length of 5000, not the length that was kept.
        Assert.Equal(new string('x', LogText.MaxLength) + "... (5000 characters)", cut);
        Assert.Equal("a\\ud800b", broken);
    }

    [Theory]
    [InlineData("Ann", true)]
    [InlineData("Jürgen", true)]
    [InlineData("Zoe\u0301\u0308", true)]
    [InlineData("김철수", true)]
    [InlineData("\U0001F600 Ann", true)]
    [InlineData("\u202Enna", false)]
    [InlineData("An\u200Bn", false)]
    [InlineData("\uFEFF", false)]
    [InlineData("A\u2066nn\u2069", false)]
    [InlineData("Ann\u200E", false)]
    [InlineData("Ann\u00AD", false)]
    [InlineData("A\u0301\u0302\u0303nn", false)]
    [InlineData("A\u0301\u0302\u0303\u0304\u0305\u0306\u0307\u0308\u0309\u030A\u030B\u030C\u030D\u030E\u030F", false)]
    [InlineData("Ann\uE000", false)]
    [InlineData("Ann\uDB80\uDC00", false)]
    [InlineData("\u3164", false)]
    public void ANameMayNotHideOrDisguiseWhatItShows(string name, bool allowed)
    {
        Assert.Equal(allowed, NameText.Problem(name) is null);
        Assert.Equal(allowed, NameText.Strip(name) == name);
    }

    // Built at run time: an attribute cannot hold a lone surrogate.
    [Fact]
    public void ANameWithALoneSurrogateIsRefusedAndShownWithoutIt()
    {
        // The stray half stands in the middle, at the start and at the end, where there is no next
        // character to look at.
        foreach (var name in new[] { "An" + '\uD800' + "n", '\uDC00' + "Ann", "Ann" + '\uD83D' })
        {
            Assert.Contains("surrogate", NameText.Problem(name), StringComparison.Ordinal);
            Assert.Equal("Ann", NameText.Strip(name));
        }
    }
}
