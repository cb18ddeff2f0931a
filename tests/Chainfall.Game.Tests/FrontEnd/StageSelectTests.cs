/*
 * Exercises the scrolling stage map: which buttons it shows, how taps, drags, flicks, keys and the
 * wheel act on it, and how free gold is paid. The map reuses 36 buttons for 2000 stages, so
 * AssertViewCovered checks after movement that the rows in view carry the right ones. PanelY is 0
 * at stage 1 and grows toward maxY as the map scrolls down; it is counted in the 900-unit measure,
 * which Canvas turns into pointer travel. Map builds the starting state, and the motion tests
 * advance frame by frame, since coasting and springing are defined per frame.
 */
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
    /// <summary>
    /// Stores one "1," for each cleared stage, so with seven cleared the eighth is current, and
    /// zero gives an empty string. The 40 gold is the base for the 70 expected in the free gold
    /// tests.
    /// </summary>
    private static FrontEndFixture Map(int cleared, bool adsFill = false)
    {
        var prefs = new MemoryPrefs();
        prefs.SetString("clearLevel", string.Concat(Enumerable.Repeat("1,", cleared)));
        prefs.SetInt("gold", 40);
        // Through the title, as a run gets there: the title starts the advert service.
        var run = new FrontEndFixture(prefs, adsFill);
        run.Engine.Scenes.LoadScene("StageSelect");
        run.Run(0.1f);
        return run;
    }

    /// <summary>Canvas units of pointer travel for <paramref name="units"/> of the 900-unit measure.</summary>
    private static float Canvas(float units) => units * GameEngine.CanvasHeight / StageSelect.MeasureHeight;

    /// <summary>
    /// The whole height of the button has to fit into the view, not just a part of it, with half a
    /// unit of slack for rounding.
    /// </summary>
    private static bool InView(FrontEndFixture run, int stage)
    {
        var view = run.Find("viewport").WorldRect;
        var button = run.Find("Stage_" + stage).WorldRect;
        return button.YMin >= view.YMin - 0.5f && button.YMax <= view.YMax + 0.5f;
    }

    /// <summary>Every stage whose row reaches into the view has its button there, at its own place, and no other is shown.</summary>
    private static void AssertViewCovered(StageSelect map)
    {
        var p = map.Pitch;
        // Two shown buttons with the same stage make ToDictionary throw, so a duplicate fails the
        // test too.
        var shown = map.btnArr.Where(b => b.Node.ActiveSelf).ToDictionary(b => b.stage);
        var top = map.PanelY;
        for (var s = 1; s <= map.maxStage; s++)
        {
            // Rows go down from 0 in steps of the pitch, by integer division: with 4 columns,
            // stages 5 to 8 lie at -p.
            var y = -p * ((s - 1) / StageSelect.Columns);
            // The button's top edge has to be above the bottom of the view and its bottom edge
            // below the top of the view, so a row that is only partly visible counts.
            var inView = y + top > -StageSelect.ViewHeight && y - map.cellSize + top < 0f;
            if (!inView)
                continue;
            Assert.True(shown.TryGetValue(s, out var b), $"stage {s} is in view at {top} but has no button");
            Assert.Equal(map.startX + p * ((s - 1) % StageSelect.Columns), b.Node.AnchoredPosition.X, 0.01f);
            Assert.Equal(y, b.Node.AnchoredPosition.Y, 0.01f);
            Assert.Equal("Stage_" + s, b.Node.Name);
        }
        Assert.All(shown.Keys, s => Assert.InRange(s, 1, map.maxStage));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(7, 8)]
    [InlineData(1250, 1251)]
    [InlineData(1999, 2000)]
    [InlineData(2000, 2000)]
    public void TheMapOpensWithTheCurrentStageInViewOn36Buttons(int cleared, int current)
    {
        var run = Map(cleared);
        var map = run.Component<StageSelect>();

        Assert.Equal(36, map.btnArr.Count);
        Assert.Equal(36, run.Find("contents").Children.Count(c => c.GetComponent<StageBtn>() != null));
        // The 540 x 900 screen: cells of 180 x 540 / 900.
        Assert.Equal(108f, map.cellSize, 0.001f);
        Assert.True(InView(run, current), $"stage {current} is not in view");
        // With four stages to a row, this is the row of the current stage counted from 0: 7 gives
        // row 1, where stage 8 is. 2000 gives row 500, one past the last, so the check below
        // allows the whole overshoot as tolerance.
        var line = cleared / 4;
        // Opened on the row of the current stage; past the last row it is springing back already.
        Assert.Equal(Math.Min(map.Pitch * line, map.maxY), map.PanelY, map.Pitch * line > map.maxY ? map.Pitch * line - map.maxY : 0.001f);
        Assert.True(run.Logged("startY : " + (map.Pitch - map.Pitch * line).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        AssertViewCovered(map);
    }

    [Theory]
    [InlineData(6, "stage_clear", true)]
    [InlineData(7, "stage_clear", true)]
    [InlineData(8, "stage_cur", true)]
    [InlineData(9, "stage_lock", false)]
    [InlineData(36, "stage_lock", false)]
    public void StagesShowClearedCurrentOrLocked(int stage, string picture, bool open)
    {
        var run = Map(7);

        var button = run.Find("Stage_" + stage).GetComponent<StageBtn>()!;

        Assert.Equal(picture, button.img!.Sprite!.Name);
        Assert.Equal(open, button.txt!.Node.ActiveSelf);
        Assert.Equal(open, button.GetComponent<Button>()!.Interactable);
        // The number is set on locked stages too, though their text is hidden.
        Assert.Equal(stage.ToString(System.Globalization.CultureInfo.InvariantCulture), button.txt.Value);
    }

    [Fact]
    public void AnOpenStageOpensTheLevelSceneAndALockedOneIsRefused()
    {
        var run = Map(7);
        var map = run.Component<StageSelect>();
        var opened = map.PanelY;

        run.Click("Stage_9");
        // The click above meets a button that is not interactable; this direct call shows that
        // stageClick itself refuses a locked stage.
        run.Component<StageSelect>().stageClick(9);
        run.Run(0.1f);
        Assert.Equal("StageSelect", run.Scene);
        // A tap of one frame is no flick.
        Assert.Equal((opened, 0f), (map.PanelY, map.forceY));

        run.Click("Stage_6");
        run.Run(0.05f);
        Assert.Equal(("Level", 6), (run.Scene, Vars.selectLevel));
    }

    /// <summary>A press on stage 6 whose finger moves by these units in successive frames, then lets go.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(true, 2.9f)]
    [InlineData(true, 2f, 2f, 2f, -2.5f)]
    [InlineData(false, 3.1f)]
    [InlineData(false, 1f, -4f, 1f)]
    [InlineData(false, 0f, 0f, 40f)]
    public void OnlyAFrameThatMovesTheFingerMoreThanThreeUnitsMakesThePressADrag(bool opens, params float[] moves)
    {
        var run = Map(7);
        var at = run.Find("Stage_6").WorldRect.Center;

        run.Engine.Input.PointerDown(at);
        run.Run(FrontEndFixture.Dt);
        // Each move gets a frame of its own because the limit applies per frame: 2, 2, 2 and -2.5
        // end 3.5 units away and still open the stage, while 1, -4 and 1 end only 2 away and do
        // not.
        foreach (var m in moves)
        {
            at += new Vector2(0f, Canvas(m));
            run.Engine.Input.PointerMove(at);
            run.Run(FrontEndFixture.Dt);
        }
        run.Engine.Input.PointerUp(at);
        run.Run(FrontEndFixture.Dt);
        run.Run(0.1f);

        Assert.Equal(opens ? "Level" : "StageSelect", run.Scene);
        if (!opens)
            Assert.False(run.Component<StageSelect>().isBtnMove, "the drag mark outlived moveEnd");
    }

    [Fact]
    public void ADraggedPanelFollowsTheFingerOneToOneAndALockedStageDragsItToo()
    {
        var run = Map(7);
        var map = run.Component<StageSelect>();
        var button = run.Find("Stage_20");
        Assert.False(button.GetComponent<Button>()!.Interactable);
        var at = button.WorldRect.Center;
        var before = map.PanelY;

        run.Engine.Input.PointerDown(at);
        run.Run(FrontEndFixture.Dt);
        for (var i = 1; i <= 4; i++)
        {
            // Positions are counted from the first touch, 10 units further each frame, so four
            // frames come to 40.
            run.Engine.Input.PointerMove(at + new Vector2(0f, Canvas(10f * i)));
            run.Run(FrontEndFixture.Dt);
        }

        Assert.Equal(before + 40f, map.PanelY, 0.01f);
        Assert.Equal(at.Y + Canvas(40f), button.WorldRect.Center.Y, 0.05f);
    }

    /// <summary>A flick whose last frame moved the finger by <paramref name="last"/> units coasts a third of the speed a frame, losing a fiftieth of it each frame.</summary>
    [Theory]
    [InlineData(30f, new[] { 10f, 9.8f, 9.604f }, 169)]
    [InlineData(-30f, new[] { -10f, -9.8f, -9.604f }, 169)]
    [InlineData(3f, new[] { 1f, 0.98f, 0.9604f }, 55)]
    [InlineData(0.9f, new[] { 0.3f }, 1)]
    public void AFlickCoastsAndSlowsByAFiftiethAFrame(float last, float[] firstSteps, int coastingFrames)
    {
        // Stage 1251 is far from both ends, so a coast of some 480 units does not reach the
        // spring.
        var run = Map(1250);
        var map = run.Component<StageSelect>();
        var at = run.Find("viewport").WorldRect.Center;
        run.Engine.Input.PointerDown(at);
        run.Run(FrontEndFixture.Dt);
        // This earlier frame of 5 units must not count: after a last frame of 0.9 the first
        // coasting step is 0.3, a third of that alone.
        at += new Vector2(0f, Canvas(5f));
        run.Engine.Input.PointerMove(at);
        run.Run(FrontEndFixture.Dt);
        at += new Vector2(0f, Canvas(last));
        run.Engine.Input.PointerMove(at);
        run.Run(FrontEndFixture.Dt);
        var released = map.PanelY;

        // The release frame is the first frame of coasting.
        run.Engine.Input.PointerUp(at);
        run.Run(FrontEndFixture.Dt);
        var steps = new List<float> { map.PanelY - released };
        var frames = 1;
        // The expected counts agree with a speed that is cut to zero once it drops below 1: 30 x
        // 0.98^169 is 0.987, hence 169 frames, and 3 x 0.98^55 is 0.988, hence 55. The limit of
        // 1000 ends the loop if the panel never stops.
        while (map.forceY != 0f && frames < 1000)
        {
            var y = map.PanelY;
            run.Run(FrontEndFixture.Dt);
            steps.Add(map.PanelY - y);
            frames++;
            AssertViewCovered(map);
        }

        Assert.Equal(coastingFrames, frames);
        for (var i = 0; i < firstSteps.Length; i++)
            Assert.Equal(firstSteps[i], steps[i], 0.01f);
    }

    /// <summary>A panel left <paramref name="past"/> units beyond an end springs a fifth of the way back each frame.</summary>
    [Theory]
    [InlineData(true, 100f, new[] { -80f, -64f, -51.2f, -40.96f }, 21)]
    [InlineData(true, 4f, new[] { -3.2f, -2.56f, -2.048f, -1.6384f }, 7)]
    [InlineData(false, 100f, new[] { 80f, 64f, 51.2f, 40.96f }, 0)]
    public void PastAnEndThePanelSpringsBackAFifthAFrame(bool top, float past, float[] beyond, int settlesAfter)
    {
        var run = Map(top ? 0 : 2000);
        var map = run.Component<StageSelect>();
        var end = top ? 0f : map.maxY;
        var sign = top ? -1f : 1f;
        // The panel is put past the end directly and no pointer is down, so the spring acts from
        // the next frame.
        map.PanelY = end + sign * past;

        var seen = new List<float>();
        for (var frame = 1; frame <= 40; frame++)
        {
            run.Run(FrontEndFixture.Dt);
            seen.Add(map.PanelY - end);
            AssertViewCovered(map);
            // At the top the panel snaps to the end once it is less than 1 unit off: 100 x 0.8^21
            // is 0.92, after 1.15 the frame before. A settlesAfter of 0 marks the bottom, where no
            // exact landing is asked for; 100 x 0.8^40 leaves 0.013, inside the 0.1 allowed.
            if (settlesAfter > 0 && map.PanelY == end)
            {
                Assert.Equal(settlesAfter, frame);
                break;
            }
        }

        for (var i = 0; i < beyond.Length; i++)
            Assert.Equal(beyond[i], seen[i], 0.01f);
        if (settlesAfter > 0)
            Assert.Equal(0f, map.PanelY);
        else
            Assert.InRange(map.PanelY - map.maxY, 0f, 0.1f);
    }

    [Fact]
    public void ThePullBelowStageOneShowsNoSpareButtonsAndRowsBeyondTheLastStayHidden()
    {
        var run = Map(0);
        var map = run.Component<StageSelect>();
        // Two pitches before the start, some of the pooled buttons get stage numbers below 1, and
        // these have to stay hidden.
        map.PanelY = -2f * map.Pitch;
        run.Run(FrontEndFixture.Dt);
        Assert.Contains(map.btnArr, b => b.stage < 1);
        Assert.All(map.btnArr.Where(b => b.stage < 1), b => Assert.False(b.Node.ActiveSelf));

        map.PanelY = map.maxY + 3f * map.Pitch;
        run.Run(0.5f);
        AssertViewCovered(map);
        Assert.Contains(map.btnArr, b => b.stage > map.maxStage);
        Assert.All(map.btnArr.Where(b => b.stage > map.maxStage), b => Assert.False(b.Node.ActiveSelf));
    }

    [Fact]
    public void KeysAndTheWheelGlideThroughTheMap()
    {
        var run = Map(0);
        var map = run.Component<StageSelect>();
        var p = map.Pitch;

        run.Key(Key.Down);
        // Right after the key the panel is under way but not yet a full row along, which tells a
        // glide from a jump.
        Assert.InRange(map.PanelY, 1f, p - 1f);
        run.Run(0.5f);
        Assert.Equal(p, map.PanelY, 0.01f);

        run.Engine.Input.Wheel(-1f);
        run.Run(0.5f);
        Assert.Equal(2f * p, map.PanelY, 0.01f);

        run.Key(Key.End);
        run.Run(1.5f);
        Assert.Equal(map.maxY, map.PanelY, 0.01f);
        AssertViewCovered(map);
        Assert.True(InView(run, 2000));

        run.Key(Key.PageUp);
        run.Run(1f);
        Assert.True(map.PanelY < map.maxY - p);

        run.Key(Key.Home);
        run.Run(1.5f);
        Assert.Equal(0f, map.PanelY);
        AssertViewCovered(map);
        Assert.True(InView(run, 1));
    }

    [Fact]
    public void BackReturnsToTheTitle()
    {
        var run = Map(3);

        run.Key(Key.Escape);

        Assert.Equal("Title", run.Scene);
    }

    [Fact]
    public void FreeGoldIsCreditedAndStoredEvenWhenTheMapIsLeftFirst()
    {
        var run = Map(3, adsFill: true);
        var freeGold = run.Component<StageSelect>().freeGoldBtn!;
        Assert.True(freeGold.GetComponent<Button>()!.Interactable);

        run.Click("freeGoldBtn");
        Assert.False(freeGold.GetComponent<Button>()!.Interactable);
        Assert.Equal(0.5f, freeGold.Color.A);
        // The map is left before the advert closes, so the reward arrives when the map's button
        // and balance text are gone.
        run.Key(Key.Escape);
        Assert.Equal("Title", run.Scene);
        run.Ads.Latest(AdMobManager.MY_REWARD_AD_UNIT_ID).Close();
        run.Run(0.4f);

        // The reward of 30 goes on top of the 40 from Map, both in memory and in the prefs.
        Assert.Equal((70, 70), (Vars.gold, run.Prefs.GetInt("gold")));
        Assert.DoesNotContain(run.Log.Lines, l => l.Contains("failed", StringComparison.Ordinal) || l.Contains("dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void FreeGoldOnTheOpenMapShowsTheNewBalance()
    {
        var run = Map(3, adsFill: true);

        run.Click("freeGoldBtn");
        run.Ads.Latest(AdMobManager.MY_REWARD_AD_UNIT_ID).Close();
        run.Run(0.4f);

        Assert.Equal("70", run.Component<StageSelect>().curGoldTxt!.Value);
        Assert.Equal(70, run.Prefs.GetInt("gold"));
    }
}
