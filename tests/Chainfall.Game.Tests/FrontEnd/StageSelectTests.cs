using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.Prefs;
using Chainfall.Engine.UI;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.FrontEnd;

[Collection("GameState")]
public sealed class StageSelectTests
{
    private static FrontEndFixture Map(int cleared, bool adsFill = false)
    {
        var prefs = new MemoryPrefs();
        prefs.SetString("clearLevel", string.Concat(Enumerable.Repeat("1,", cleared)));
        prefs.SetInt("gold", 40);
        // Through the title, as a run gets there: the title starts the advert service.
        var run = new FrontEndFixture(prefs, adsFill);
        run.engine.scenes.LoadScene("StageSelect");
        run.Run(0.1f);
        return run;
    }

    private static bool InView(FrontEndFixture run, int stage)
    {
        var view = run.Find("viewport").worldRect;
        var button = run.Find("Stage_" + stage).worldRect;
        return button.yMin >= view.yMin - 0.5f && button.yMax <= view.yMax + 0.5f;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(7, 8)]
    [InlineData(1250, 1251)]
    [InlineData(1999, 2000)]
    [InlineData(2000, 2000)]
    public void TheMapOpensWithTheCurrentStageInView(int cleared, int current)
    {
        var run = Map(cleared);

        Assert.Equal(2000, run.Component<StageSelect>().btnArr.Count);
        Assert.True(InView(run, current), $"stage {current} is not in view");
        Assert.True(run.Logged("startY : " + run.Component<ScrollView>().offset.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Theory]
    [InlineData(6, "stage_clear", true)]
    [InlineData(7, "stage_clear", true)]
    [InlineData(8, "stage_cur", true)]
    [InlineData(9, "stage_lock", false)]
    [InlineData(2000, "stage_lock", false)]
    public void StagesShowClearedCurrentOrLocked(int stage, string picture, bool open)
    {
        var run = Map(7);

        var button = run.Find("Stage_" + stage).GetComponent<StageBtn>()!;

        Assert.Equal(picture, button.img!.sprite!.name);
        Assert.Equal(open, button.txt!.node.activeSelf);
        Assert.Equal(open, button.GetComponent<Button>()!.interactable);
        Assert.Equal(stage.ToString(System.Globalization.CultureInfo.InvariantCulture), button.txt.text);
    }

    [Fact]
    public void AnOpenStageOpensTheLevelSceneAndALockedOneIsRefused()
    {
        var run = Map(7);

        run.Click("Stage_9");
        run.Component<StageSelect>().stageClick(9);
        run.Run(0.1f);
        Assert.Equal("StageSelect", run.scene);

        run.Click("Stage_6");
        run.Run(0.05f);
        Assert.Equal(("Level", 6), (run.scene, Vars.selectLevel));
    }

    [Fact]
    public void ADragThatEndsOnAStageDoesNotOpenIt()
    {
        var run = Map(7);
        var scroll = run.Component<ScrollView>();
        var before = scroll.offset;
        var at = run.Find("Stage_6").worldRect.center;

        run.engine.input.PointerDown(at);
        run.Run(FrontEndFixture.Dt);
        run.engine.input.PointerMove(at + new Vector2(0f, 60f));
        run.Run(FrontEndFixture.Dt);
        run.engine.input.PointerUp(at + new Vector2(0f, 60f));
        run.Run(0.2f);

        Assert.Equal("StageSelect", run.scene);
        Assert.True(scroll.offset > before + 50f, "the list did not follow the drag");
    }

    [Fact]
    public void KeysAndTheWheelGlideThroughTheList()
    {
        var run = Map(0);
        var scroll = run.Component<ScrollView>();
        var pitch = run.Component<StageSelect>().pitch;

        run.engine.input.KeyDown(Key.Down);
        run.Run(FrontEndFixture.Dt);
        run.engine.input.KeyUp(Key.Down);
        Assert.InRange(scroll.offset, 1f, pitch - 1f);
        run.Run(0.5f);
        Assert.Equal(pitch, scroll.offset, 0.01f);

        run.engine.input.PointerMove(run.Find("viewport").worldRect.center);
        run.engine.input.Wheel(-1f);
        run.Run(0.5f);
        Assert.Equal(pitch + scroll.scrollSensitivity, scroll.offset, 0.01f);

        run.Key(Key.End);
        run.Run(1f);
        Assert.Equal(scroll.maxOffset, scroll.offset, 0.01f);
        Assert.True(InView(run, 2000));

        run.Key(Key.PageUp);
        run.Run(1f);
        Assert.True(scroll.offset < scroll.maxOffset - pitch);

        run.Key(Key.Home);
        run.Run(1f);
        Assert.Equal(0f, scroll.offset);
        Assert.True(InView(run, 1));
    }

    [Fact]
    public void BackReturnsToTheTitle()
    {
        var run = Map(3);

        run.Key(Key.Escape);

        Assert.Equal("Title", run.scene);
    }

    [Fact]
    public void FreeGoldIsCreditedAndStoredEvenWhenTheMapIsLeftFirst()
    {
        var run = Map(3, adsFill: true);
        var freeGold = run.Component<StageSelect>().freeGoldBtn!;
        Assert.True(freeGold.GetComponent<Button>()!.interactable);

        run.Click("freeGoldBtn");
        Assert.False(freeGold.GetComponent<Button>()!.interactable);
        Assert.Equal(0.5f, freeGold.color.a);
        run.Key(Key.Escape);
        Assert.Equal("Title", run.scene);
        run.ads.Latest(AdMobManager.MY_REWARD_AD_UNIT_ID).Close();
        run.Run(0.4f);

        Assert.Equal((70, 70), (Vars.gold, run.prefs.GetInt("gold")));
        Assert.DoesNotContain(run.log.lines, l => l.Contains("failed", StringComparison.Ordinal) || l.Contains("dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void FreeGoldOnTheOpenMapShowsTheNewBalance()
    {
        var run = Map(3, adsFill: true);

        run.Click("freeGoldBtn");
        run.ads.Latest(AdMobManager.MY_REWARD_AD_UNIT_ID).Close();
        run.Run(0.4f);

        Assert.Equal("70", run.Component<StageSelect>().curGoldTxt!.text);
        Assert.Equal(70, run.prefs.GetInt("gold"));
    }
}
