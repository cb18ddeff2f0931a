/*
 * Checks how the front end adapts to screen shape, language and text width. The scaling tests give
 * screen sizes to ScreenFit and BtnResize, the language tests set Vars.countryCode and read what
 * TextLocal picks, and the last one places a label and a number side by side. Tests that rely on
 * components step the engine before asserting. Vars is static, so it is reset before and after
 * each test, and the GameState collection keeps classes that share it from running in parallel.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Engine.UI;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.FrontEnd;

[Collection("GameState")]
public sealed class ScreenFittingTests : IDisposable
{
    public ScreenFittingTests() => Vars.Reset();

    public void Dispose() => Vars.Reset();

    /// <summary>
    /// Reports one width whatever the text and font size, so the expected positions follow from the
    /// test's numbers and not from a font.
    /// </summary>
    private sealed class FixedWidth(float width) : ITextMeasurer
    {
        public float MeasureWidth(string text, float fontSize) => width;
    }

    /// <summary>
    /// The expected scales agree with width / height divided by 0.48 and capped at 1: 1080 x 2340
    /// gives 0.46154 and so 0.96154, while 1080 x 2160 gives 1.04 and stays 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1080, 2160, 1f)]
    [InlineData(1080, 2340, 0.9615384f)]
    [InlineData(1440, 3200, 0.9374999f)]
    [InlineData(1536, 2048, 1f)]
    public void NarrowScreensShrinkTheGamePanelAcrossAndThePadBothWays(int w, int h, float scale)
    {
        Vars.screenWid = Vars.ScreenFactor(w, h);
        var engine = new GameEngine();
        var panel = engine.CreateNode("gamePanel");
        var pad = engine.CreateNode("pad");

        ScreenFit.FitGamePanel(panel);
        ScreenFit.FitPadButtons(pad);

        Assert.Equal(scale, panel.LocalScale.X, 6);
        Assert.Equal(1f, panel.LocalScale.Y);
        Assert.Equal(scale, pad.LocalScale.X, 6);
        Assert.Equal(scale, pad.LocalScale.Y, 6);
    }

    /// <summary>
    /// screenWid is left as Vars.Reset set it, and the panel must then keep its scale of one.
    /// </summary>
    [Fact]
    public void BeforeTheStateIsLoadedNothingIsScaled()
    {
        var engine = new GameEngine();
        var panel = engine.CreateNode("gamePanel");
        ScreenFit.FitGamePanel(panel);
        Assert.Equal(Vector2.One, panel.LocalScale);
    }

    /// <summary>
    /// The expected cells agree with a factor of width / height divided by 0.5: 1080 x 1920 gives
    /// 1.125 and a cell of 101.25. At 1.2 and above, as for 768 x 1280, the cell keeps the 120 set
    /// below.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 101.25f)]
    [InlineData(1080, 2340, 83.07692f)]
    [InlineData(1080, 2160, 90f)]
    [InlineData(1536, 2048, 120f)]
    [InlineData(768, 1280, 120f)]
    public void ButtonGridsGetCellsOfNinetyTimesTheFactorBelowOnePointTwo(int w, int h, float cell)
    {
        var engine = new GameEngine(new EngineOptions { ScreenWidth = w, ScreenHeight = h });
        var node = engine.CreateNode("grid");
        var grid = node.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(120f, 120f);
        node.AddComponent<BtnResize>();

        engine.Step(0.1f);

        Assert.Equal(cell, grid.CellSize.X, 4);
        Assert.Equal(cell, grid.CellSize.Y, 4);
    }

    [Theory]
    [InlineData(540, 900, 110f)]
    [InlineData(1080, 2340, 83.07692f)]
    public void TheTitlesRowOfRoundButtonsIsAGridThatShrinksOnTallScreens(int w, int h, float cell)
    {
        var run = new FrontEndFixture();
        run.Engine.SetScreenSize(w, h);
        run.Engine.Scenes.LoadScene("Title");
        run.Run(0.1f);

        foreach (var name in new[] { "leaderBoardBtn", "achivementBtn", "moreGameBtn" })
            Assert.Equal(new Vector2(cell, cell), run.Find(name).SizeDelta);
        Assert.True(run.Find("leaderBoardBtn").WorldRect.XMax < run.Find("achivementBtn").WorldRect.XMin, "the round buttons overlap");
    }

    /// <summary>
    /// new_record_kr is cut down to new, not new_record, and an empty country code falls back to
    /// en.
    /// </summary>
    [Theory]
    [InlineData("continue_en", "kr", "TextLocalize/continue_kr")]
    [InlineData("continueask", "jp", "TextLocalize/continueask_jp")]
    [InlineData("new_record_kr", "en", "TextLocalize/new_en")]
    [InlineData("gold_kr", "", "TextLocalize/gold_en")]
    public void LocalisedPicturesKeepTheNameBeforeTheFirstUnderscore(string shown, string country, string expected)
    {
        Vars.countryCode = country;
        Assert.Equal(expected, TextLocal.LocalizedPath(TextLocal.BaseName(shown)));
    }

    /// <summary>
    /// For jp there is no picture in the store, so the sprite ends up null and the node keeps its
    /// 240 x 64.
    /// </summary>
    [Theory]
    [InlineData("kr", true)]
    [InlineData("jp", false)]
    public void TextLocalShowsThePictureOfTheLanguageAtItsOwnSize(string country, bool exists)
    {
        Vars.countryCode = country;
        var resources = ResourceStore.Empty(new ListLogger());
        resources.AddPicture("TextLocalize/continue_en", 240, 64);
        resources.AddPicture("TextLocalize/continue_kr", 200, 70);
        var engine = new GameEngine(new EngineOptions { Resources = resources });
        var node = engine.CreateNode("caption");
        node.Size = new Vector2(240f, 64f);
        node.AddComponent<Image>().Sprite = resources.LoadPicture("TextLocalize/continue_en");
        node.AddComponent<TextLocal>();

        engine.Step(0.1f);

        var image = node.GetComponent<Image>()!;
        Assert.Equal(exists ? "TextLocalize/continue_kr" : null, image.Sprite?.Path);
        Assert.Equal(exists ? new Vector2(200f, 70f) : new Vector2(240f, 64f), node.Size);
    }

    /// <summary>
    /// The group is centred on zero and both x values are left edges: widths 100 and 60 make 160,
    /// so the label starts at -80 and the number at -80 + 100 = 20. The label's own x of 300 is
    /// dropped and its y is given to both.
    /// </summary>
    [Theory]
    [InlineData(120f, 40f, 0f, -80f, 40f)]
    [InlineData(100f, 60f, 25f, -80f, 20f)]
    [InlineData(0f, 50f, 0f, -25f, -25f)]
    public void LabelAndNumberAreCentredAsOneGroup(float labelWidth, float numberWidth, float y, float labelX, float numberX)
    {
        var engine = new GameEngine(new EngineOptions { TextMeasurer = new FixedWidth(numberWidth) });
        var label = engine.CreateNode("roundTxtImg");
        label.Size = new Vector2(labelWidth, 50f);
        label.AnchoredPosition = new Vector2(300f, y);
        var number = engine.CreateNode("curRoundTxt").AddComponent<Text>();
        number.Value = "12";

        GameUtil.reposition(label, number);

        Assert.Equal(new Vector2(labelX, y), label.AnchoredPosition);
        Assert.Equal(new Vector2(numberX, y), number.Node.AnchoredPosition);
    }
}
