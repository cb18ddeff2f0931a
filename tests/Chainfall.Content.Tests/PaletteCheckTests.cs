using Chainfall.Content.Checking;
using Chainfall.Content.Pictures;
using SkiaSharp;
using static Chainfall.Content.Checking.ColourVision;

namespace Chainfall.Content.Tests;

public sealed class PaletteCheckTests
{
    [Theory]
    // A red against a green is what protanopes and deuteranopes confuse, not tritanopes; a blue against a
    // teal green is what tritanopes confuse. Each deficiency must shrink its own pair to under half the
    // difference normal vision sees, and keep more than half of the other.
    [InlineData(Deficiency.Protanopia, true, false)]
    [InlineData(Deficiency.Deuteranopia, true, false)]
    [InlineData(Deficiency.Tritanopia, false, true)]
    public void EachSimulationFoldsTheColourPairsThatDeficiencyConfuses(Deficiency d, bool foldsRedGreen, bool foldsBlueTeal)
    {
        static double Share(Deficiency d, (byte r, byte g, byte b) x, (byte r, byte g, byte b) y) =>
            DeltaE2000(Seen(x.r, x.g, x.b, d), Seen(y.r, y.g, y.b, d)) / DeltaE2000(Seen(x.r, x.g, x.b, Deficiency.None), Seen(y.r, y.g, y.b, Deficiency.None));
        var redGreen = Share(d, (0xD0, 0x30, 0x30), (0x30, 0xA0, 0x30));
        var blueTeal = Share(d, (0x30, 0x70, 0xF0), (0x20, 0xC0, 0x90));
        Assert.Equal(foldsRedGreen, redGreen < 0.5);
        Assert.Equal(foldsBlueTeal, blueTeal < 0.5);
    }

    [Fact]
    public void NoDifferenceBetweenAColourAndItself()
    {
        foreach (var d in All)
            Assert.Equal(0, DeltaE2000(Seen(0x56, 0xB4, 0xE9, d), Seen(0x56, 0xB4, 0xE9, d)), 6);
    }

    [Fact]
    public void TheColourBlindPaletteKeepsEveryPairApartUnderEverySimulation()
    {
        var figures = PaletteCheck.Measure(Palette.ColourBlind);
        Assert.Equal(All, figures.Select(f => f.Deficiency));
        Assert.All(figures, f => Assert.True(f.Smallest >= PaletteCheck.MinDifference, PaletteCheck.Line("colour-blind", f)));
        Assert.Empty(ContentChecker.ColourBlindPalette());
    }

    [Fact]
    public void TheStandardPaletteWouldFailTheCheckUnderProtanopia()
    {
        // The fault the alternative palette exists for: blue and violet pieces merge for a protanope.
        var problems = PaletteCheck.Problems(Palette.Block).ToList();
        Assert.Contains(problems, p => p.Contains("protanopia", StringComparison.Ordinal) && p.Contains("pieces 6 and 7", StringComparison.Ordinal));
    }

    [Fact]
    public void APaletteWithTwoEqualColoursIsReportedWithThePair()
    {
        SKColor Twin(int code) => code == 5 ? Palette.ColourBlind(2) : Palette.ColourBlind(code);
        var problems = PaletteCheck.Problems(Twin).ToList();
        Assert.Equal(4, problems.Count);
        Assert.All(problems, p => Assert.Contains("smallest difference 0.0 (pieces 2 and 5)", p, StringComparison.Ordinal));
    }
}
