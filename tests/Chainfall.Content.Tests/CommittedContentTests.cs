/*
 * Holds the committed content tree to the code that makes it. The content checker runs over the
 * tree, stage files are compared with the designer's text for the same number, cell pictures are
 * rendered again and compared byte for byte, and the bundled font is opened and asked for glyphs.
 * A change to the designer or the drawing code therefore fails here until the committed files
 * match it again.
 */
using Chainfall.Content.Checking;
using Chainfall.Content.Output;
using Chainfall.Content.Pictures;
using Chainfall.Content.Stages;
using SkiaSharp;

namespace Chainfall.Content.Tests;

/// <summary>The committed content/ tree, checked as CI sees it: without the generator's fonts installed.</summary>
public sealed class CommittedContentTests
{
    private static readonly string Content = RepositoryPaths.Content(AppContext.BaseDirectory);
    private static readonly string Repository = RepositoryPaths.Root(AppContext.BaseDirectory);

    [Fact]
    public void TheTreeIsSoundAndItsSheetsAndPlotAreDrawn()
    {
        var log = new StringWriter();

        var result = CheckReport.Run(Content, Repository, log);

        // The run's log is the failure message, so a non-zero result shows what was written during
        // the check.
        Assert.True(result == 0, log.ToString());
        // The pattern does not match null, so a missing size fails just as a narrow picture does.
        foreach (var file in new[] { "sheet-kr.png", "sheet-jp.png", "sheet-en.png", "difficulty.png" })
            Assert.True(PngHeader.Size(Path.Combine(Repository, "out", "content-check", file)) is { Width: > 500 }, file);
    }

    [Fact]
    public void EveryStageFileIsWhatTheDesignerMakes()
    {
        for (var n = 1; n <= StageKnobs.LevelStages; n++)
            Assert.Equal(StageText.Write(StageDesigner.Level(n)), File.ReadAllText(Path.Combine(Content, "map", "LEVEL", n.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        for (var n = 1; n <= StageKnobs.ArcadeStages; n++)
            Assert.Equal(StageText.Write(StageDesigner.Arcade(n)), File.ReadAllText(Path.Combine(Content, "map", "Arcade", n.ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void CellPicturesRenderToTheCommittedBytes()
    {
        using var faces = new Typefaces();
        var cells = BoardArt.All(faces).Where(p => p.Width == BoardArt.Cell && p.Height == BoardArt.Cell).ToList();

        // Without this count, a filter that let nothing through would leave the loop below with
        // nothing to compare, and the test would pass.
        Assert.Equal(20, cells.Count);
        foreach (var picture in cells)
            Assert.Equal(File.ReadAllBytes(Path.Combine(Content, picture.Path + ".png")), picture.Render());
    }

    [Fact]
    public void TheExtractedFaceDrawsKoreanJapaneseAndEnglish()
    {
        using var face = SKTypeface.FromFile(Path.Combine(Content, "fonts", "WenQuanYiMicroHei.ttf"));

        Assert.NotNull(face);
        Assert.Contains("WenQuanYi", face.FamilyName, StringComparison.Ordinal);
        Assert.True(face.ContainsGlyphs("스테이지 ステージクリア STAGE 0123"));
    }
}
