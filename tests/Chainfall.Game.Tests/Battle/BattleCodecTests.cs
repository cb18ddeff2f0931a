/*
 * Pins down the text format that two battle clients exchange, and what a reader accepts of it. A
 * message is a kind, a dollar sign and a payload; TrySplit parts them, and a reader for the kind
 * then takes the payload whole or refuses it. Cards are more lenient: with the right number of
 * fields they are read, and a field that does not fit is replaced by a plain default. The last
 * test covers which picture addresses count as the game's own.
 */
using Chainfall.Game.Battle;

namespace Chainfall.Game.Tests.Battle;

public sealed class BattleCodecTests
{
    /// <summary>
    /// The fields go out as name, picture, level, country, wins, losses and points, joined by
    /// carets; the empty picture is written as the word NULL.
    /// </summary>
    private static readonly PlayerCard Classic4821 = PlayerCard.Own("Classic 4821", "", 35, "kr", 12, 7, 43);

    [Fact]
    public void EveryKindIsWrittenAsTheOtherBuildReadsIt()
    {
        Assert.Equal("USER$Classic 4821^NULL^35^kr^12^7^43", BattleCodec.UserMessage(Classic4821));
        Assert.Equal("REPLAY$Classic 4821^NULL^35^kr^12^7^43", BattleCodec.ReplayMessage(Classic4821));
        Assert.Equal("BOOM$2", BattleCodec.BoomMessage(2));
        // The writer only puts the kind in front: the payload passed in already carries the
        // separator after its last cell.
        Assert.Equal("PARK$0,4,4|0,5,4|", BattleCodec.ParkMessage("0,4,4|0,5,4|"));
        Assert.Equal("ATTACK$0,1,", BattleCodec.AttackMessage("0,1,"));
        Assert.Equal("END$lose", BattleCodec.EndLose);
    }

    /// <summary>
    /// Without a dollar sign the whole text is the kind and the payload is empty; later dollar
    /// signs stay in the payload.
    /// </summary>
    [Theory]
    [InlineData("START", "START", "")]
    [InlineData("END$lose", "END", "lose")]
    [InlineData("USER$a$b^c", "USER", "a$b^c")]
    [InlineData("PARK$", "PARK", "")]
    [InlineData("NOISE", "NOISE", "")]
    public void OnlyTheFirstDollarSeparatesKindAndPayload(string text, string kind, string payload)
    {
        Assert.True(BattleCodec.TrySplit(text, out var k, out var p));
        Assert.Equal((kind, payload), (k, p));
    }

    [Fact]
    public void AnOverLongOrEmptyMessageIsDroppedBeforeItIsSplit()
    {
        // The kind and dollar sign take 5 characters, so this text is exactly as long as allowed
        // and the next one is a single character over.
        Assert.True(BattleCodec.TrySplit("PARK$" + new string('1', BattleCodec.MaxMessageLength - 5), out _, out _));
        Assert.False(BattleCodec.TrySplit("PARK$" + new string('1', BattleCodec.MaxMessageLength - 4), out _, out _));
        Assert.False(BattleCodec.TrySplit("", out _, out _));
        Assert.False(BattleCodec.TrySplit(null, out _, out _));
    }

    /// <summary>
    /// A cell is row, column and code, closed by a bar. No cells at all is a valid list, for a
    /// board with nothing on it, and cells come back in the order sent.
    /// </summary>
    [Theory]
    [InlineData("0,4,4|0,5,4|1,4,4|1,5,4|", "0,4,4 0,5,4 1,4,4 1,5,4")]
    [InlineData("", "")]
    [InlineData("20,10,7|", "20,10,7")]
    public void AParkListReads(string payload, string cells)
    {
        Assert.True(BattleCodec.TryReadPark(payload, out var read));
        Assert.Equal(cells, string.Join(' ', read.Select(c => $"{c.Row},{c.Column},{c.Code}")));
    }

    /// <summary>
    /// The rows cover a missing closing bar, too few or too many numbers, a column past 10, codes
    /// outside 1 to 7, rows -1 and 23, blanks and signs, a number too big for an int, an empty
    /// cell, and one cell repeated over and over.
    /// </summary>
    [Theory]
    [InlineData("0,4,4")]
    [InlineData("0,4|")]
    [InlineData("0,4,4,4|")]
    [InlineData("0,11,4|")]
    [InlineData("0,4,0|")]
    [InlineData("0,4,8|")]
    [InlineData("0,4,9|")]
    [InlineData("-1,4,4|")]
    [InlineData("23,4,4|")]
    [InlineData("0,4,4|x,5,4|")]
    [InlineData("0, 4,4|")]
    [InlineData("+0,4,4|")]
    [InlineData("99999999999,4,4|")]
    [InlineData("0,4,4||")]
    [InlineData("0,0,1|0,0,1|0,0,1|0,0,1|0,0,1|0,0,1|0,0,1|0,0,1|0,0,1|0,0,1|0,0,1|0,0,1|0,0,1|0,0,1|0,0,1|0,0,1|0,0,1|")]
    public void AParkListWithAnythingAnHonestBoardWouldNotSendIsDroppedWhole(string payload)
    {
        Assert.False(BattleCodec.TryReadPark(payload, out var cells));
        // One bad cell spoils the list: no good cell read before it may be left in the result.
        Assert.Empty(cells);
    }

    /// <summary>
    /// Columns run from 0 to 10, each closed by a comma and none named twice. Unlike a park list,
    /// an empty row is refused.
    /// </summary>
    [Theory]
    [InlineData("0,1,2,3,4,5,6,8,9,10,", true)]
    [InlineData("3,", true)]
    [InlineData("", false)]
    [InlineData("0,1", false)]
    [InlineData("0,11,", false)]
    [InlineData("0,0,", false)]
    [InlineData("0,,1,", false)]
    [InlineData("-1,", false)]
    [InlineData("a,", false)]
    public void AnAttackRowTakesOnlyBoardColumnsOnce(string payload, bool reads)
    {
        Assert.Equal(reads, BattleCodec.TryReadAttack(payload, out var columns));
        if (reads)
            Assert.Equal(payload.TrimEnd(',').Split(',').Select(int.Parse), columns);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("3", true)]
    [InlineData("0", false)]
    [InlineData("4", false)]
    [InlineData("-1", false)]
    [InlineData("", false)]
    [InlineData("2 ", false)]
    [InlineData("1000000", false)]
    public void ABoomCountIsOneToThree(string payload, bool reads) =>
        Assert.Equal(reads, BattleCodec.TryReadBoom(payload, out _));

    /// <summary>
    /// First the name given, then the fields expected after writing and reading back: name,
    /// picture, level, country, wins and losses. Carets and dollar signs turn into underscores,
    /// control characters vanish, and 40 letters are cut to 32.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string, string> HostileNames => new()
    {
        { "Ann^http://evil.example/x.png^99", "Ann_http://evil.example/x.png_99", "NULL", "35", "kr", "12", "7" },
        { "Bo$START", "Bo_START", "NULL", "35", "kr", "12", "7" },
        { "Cy\n\u0007\u001b[31m", "Cy[31m", "NULL", "35", "kr", "12", "7" },
        { new string('x', 40), new string('x', 32), "NULL", "35", "kr", "12", "7" },
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void ANameCannotShiftTheCardsFields(string name, string shown, string picture, string level, string country, string wins, string losses)
    {
        var text = BattleCodec.WriteCard(PlayerCard.Own(name, "", 35, "kr", 12, 7, 43));

        // Seven pieces mean six carets, so none from the name got through to push the later fields
        // along.
        Assert.Equal(7, text.Split('^').Length);
        Assert.True(BattleCodec.TryReadCard(text, out var card));
        Assert.Equal((shown, picture, level, country, wins, losses, "43"),
            (card.name, card.Picture, card.level, card.Country, card.Wins, card.Losses, card.Points));
    }

    /// <summary>
    /// A country is kept only as two lower-case letters, else it is empty. Counts are plain digits:
    /// 007 reads as 7, while a sign, a fraction, a blank or an overflow gives 0. Names lose
    /// control, invisible and private-use characters and outer blanks, keep at most two combining
    /// marks on a letter, and become Player when nothing is left.
    /// </summary>
    [Theory]
    [InlineData("Ann^NULL^3^kr^1^2^3", "Ann", "kr", "1", "2", "3")]
    [InlineData("Ann^NULL^3^KR^1^2^3", "Ann", "", "1", "2", "3")]
    [InlineData("Ann^NULL^3^../../x^1^2^3", "Ann", "", "1", "2", "3")]
    [InlineData("Ann^NULL^3^k^-1^2.5^x", "Ann", "", "0", "0", "0")]
    [InlineData("Ann^NULL^3^^007^99999999999^ 4", "Ann", "", "7", "0", "0")]
    [InlineData("  A\u0000nn  ^NULL^3^jp^0^0^0", "Ann", "jp", "0", "0", "0")]
    [InlineData("\u202Enna^NULL^3^kr^1^2^3", "nna", "kr", "1", "2", "3")]
    [InlineData("A\u200Bn\u2066n\u2069^NULL^3^kr^1^2^3", "Ann", "kr", "1", "2", "3")]
    [InlineData("\uFEFF^NULL^3^kr^1^2^3", "Player", "kr", "1", "2", "3")]
    [InlineData("A\u0301\u0302\u0303\u0304\u0305\u0306\u0307\u0308\u0309\u030A\u030B\u030C\u030D\u030E\u030Fnn^NULL^3^kr^1^2^3", "A\u0301\u0302nn", "kr", "1", "2", "3")]
    [InlineData("\uE000\uDB80\uDC00Ann^NULL^3^kr^1^2^3", "Ann", "kr", "1", "2", "3")]
    [InlineData("^NULL^3^kr^1^2^3", "Player", "kr", "1", "2", "3")]
    [InlineData("\u0001^NULL^3^kr^1^2^3", "Player", "kr", "1", "2", "3")]
    public void ACardFromTheOtherSideShowsOnlyWhatReads(string payload, string name, string country, string wins, string losses, string points)
    {
        Assert.True(BattleCodec.TryReadCard(payload, out var card));
        Assert.Equal((name, country, wins, losses, points), (card.name, card.Country, card.Wins, card.Losses, card.Points));
    }

    // Built at run time: an attribute cannot hold a lone surrogate (the compiler writes U+FFFD instead).
    [Fact]
    public void ALoneSurrogateInANameIsNotShown()
    {
        // The three names have a high half in the middle, a low half at the start and a high half
        // at the end, where there is no next character to look at.
        foreach (var name in new[] { "An" + '\uD800' + "n", '\uDC00' + "Ann", "Ann" + '\uD83D' })
        {
            Assert.True(BattleCodec.TryReadCard(name + "^NULL^3^kr^1^2^3", out var card));
            Assert.Equal("Ann", card.name);
        }
    }

    /// <summary>
    /// Six fields, eight fields and an empty text: a wrong count refuses the card, whereas a bad
    /// value in a field only blanks that field.
    /// </summary>
    [Theory]
    [InlineData("Ann^NULL^3^kr^1^2")]
    [InlineData("Ann^NULL^3^kr^1^2^3^4")]
    [InlineData("")]
    public void ACardOfTheWrongShapeIsDropped(string payload) =>
        Assert.False(BattleCodec.TryReadCard(payload, out _));

    /// <summary>
    /// The card is read in all four cases; a picture field that is no address leaves the URL empty
    /// and does not cost the player the card.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5250/pictures/abc", "http://127.0.0.1:5250/pictures/abc")]
    [InlineData("NULL", "")]
    [InlineData("short", "")]
    [InlineData("http://a b/c d e f", "")]
    public void APictureFieldCarriesOnlyAnAddress(string picture, string url)
    {
        Assert.True(BattleCodec.TryReadCard($"Ann^{picture}^3^kr^1^2^3", out var card));
        Assert.Equal(url, card.PictureUrl);
    }

    /// <summary>
    /// Scheme, host and port must all match the server's: the second row differs in the port alone,
    /// the third in the scheme. An address with a user part, a file address and a relative path are
    /// refused too.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5250/pictures/a1", true)]
    [InlineData("http://127.0.0.1:5251/pictures/a1", false)]
    [InlineData("https://127.0.0.1:5250/pictures/a1", false)]
    [InlineData("http://evil.example/pictures/a1", false)]
    [InlineData("http://user@127.0.0.1:5250/pictures/a1", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/pictures/a1", false)]
    public void ProfilePicturesComeOnlyFromOurOwnServer(string url, bool allowed) =>
        Assert.Equal(allowed, ImageScript.IsOwnServer(url, "http://127.0.0.1:5250", out _));
}
