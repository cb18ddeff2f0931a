/*
 * Exercises the title screen by button clicks, keys and simulated time, then checks the active
 * scene, the open panels and the game's static state. A test builds a FrontEndFixture, acts
 * through Click or Key, and calls Run so that delayed actions can fire before it asserts. Delays
 * are bracketed by one check just before and one just after the expected moment. Balance, music
 * number and busy flags live in static Vars, so these tests must not overlap with others that
 * write to it.
 */
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.Prefs;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Modes;
using Chainfall.Game.Scenes.ServiceScreens;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.FrontEnd;

/// <summary>
/// The name has to match the CollectionDefinition exactly. Under another name xUnit would form a
/// separate collection without its DisableParallelization setting.
/// </summary>
[Collection("GameState")]
public sealed class TitleTests
{
    /// <summary>
    /// Brackets the delay between press and scene change: the title must still be active after 0.24
    /// s, and the new scene must be there by 0.34 s in total.
    /// </summary>
    [Theory]
    [InlineData("levelBtn", "StageSelect")]
    [InlineData("arcadeBtn", "Arcade")]
    [InlineData("classicBtn", "Classic")]
    [InlineData("multiBtn", "Multi")]
    public void AModeButtonOpensItsSceneAfterTheDelay(string button, string scene)
    {
        var run = new FrontEndFixture();

        run.Click(button);
        run.Run(0.24f);
        Assert.Equal("Title", run.Scene);
        run.Run(0.1f);

        Assert.Equal(scene, run.Scene);
    }

    /// <summary>
    /// Both presses land before any time is run, so the second arrives while the first is still
    /// waiting out its delay.
    /// </summary>
    [Theory]
    [InlineData("classicBtn", "arcadeBtn", "Classic")]
    [InlineData("classicBtn", "multiBtn", "Classic")]
    [InlineData("multiBtn", "levelBtn", "Multi")]
    public void OnlyTheFirstModePressCounts(string first, string second, string scene)
    {
        var run = new FrontEndFixture();

        run.Click(first);
        run.Click(second);
        run.Run(0.5f);

        Assert.Equal(scene, run.Scene);
        // Nothing of the second press is left to load another scene later.
        Assert.Null(Singleton<AdMobManager>.Instance!.myAction);
        // The extra second would expose a second load that was merely late, which the check at 0.5
        // s could miss.
        run.Run(1f);
        Assert.Equal(scene, run.Scene);
    }

    /// <summary>The gold labels shown now: the screen's own and those of the panels open over it.</summary>
    private static List<Engine.UI.Text> GoldLabels(GameEngine engine)
    {
        // One list collects the texts under the roots and is filtered by node name at the end, so
        // a label counts wherever it sits in the tree.
        var texts = new List<Engine.UI.Text>();
        foreach (var root in engine.Roots)
            root.GetComponentsInChildren(texts);
        return texts.FindAll(t => t.Node.Name == "curGoldTxt");
    }

    /// <summary>
    /// With the shop open two labels must agree, the screen's own and the panel's; a null button
    /// name leaves only the screen's. Both kinds of change end at 100: the credit adds 100 to an
    /// empty balance, the restore brings goldCount 100.
    /// </summary>
    [Theory]
    [InlineData("Title", "shopBtn", "credit")]
    [InlineData("Title", "shopBtn", "restore")]
    [InlineData("StageSelect", null, "credit")]
    public void EveryGoldLabelShownFollowsTheBalanceInTheSameFrame(string scene, string? open, string change)
    {
        var run = new FrontEndFixture(firstScene: scene);
        if (open != null)
            run.Click(open);
        var labels = GoldLabels(run.Engine);
        // Assert.All passes on an empty list, so the count is pinned first to prove that labels
        // were found.
        Assert.Equal(open != null ? 2 : 1, labels.Count);

        if (change == "credit")
            GoldWallet.Add(100);
        else
            Assert.True(CloudRecord.Restore("""{"curLevel":"0","bgm":"0","snd":"0","hand":"0","level":"0","clearLevel":"","winCount":"0","loseCount":"0","pointCount":"0","levelCount":"0","goldCount":"100","bestScore":"0"}"""));

        // No Run stands between the change and this check, so a label that waited for a later
        // frame to refresh would fail here.
        Assert.All(labels, l => Assert.Equal("100", l.Value));
    }

    [Fact]
    public void AModePressedWhileTheBattleAdvertIsOnScreenIsIgnored()
    {
        var run = new FrontEndFixture(adsFill: true);

        run.Click("multiBtn");
        run.Click("classicBtn");
        // 0.6 s is well past the usual delay, so still being on the title shows that the open
        // advert holds the scene change back and that the Classic press started nothing.
        run.Run(0.6f);
        Assert.Equal("Title", run.Scene);

        run.Ads.Latest(AdMobManager.MY_INTERSTISIALS_AD_UNIT_ID).Close();
        run.Run(0.4f);

        Assert.Equal("Multi", run.Scene);
    }

    /// <summary>
    /// Opening the title adds one to bgmNum, which goes from 2 to 3 here and so proves that the
    /// second opening took place.
    /// </summary>
    [Fact]
    public void TheLaunchSceneOpensTheTitleWhichLoadsTheStateOnlyOnce()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("gold", 70);
        var run = new FrontEndFixture(prefs, firstScene: "Launch");

        Assert.Equal("Title", run.Scene);
        Assert.Equal("70", run.Component<TitleManager>().curGoldTxt!.Value);
        Assert.Equal(2, Vars.bgmNum);

        // The stored value is changed behind the running game's back. If the title read the
        // preferences again on its second opening, gold would drop from 70 to 5.
        prefs.SetInt("gold", 5);
        run.Engine.Scenes.LoadScene("Title");
        run.Run(0.1f);

        Assert.Equal(70, Vars.gold);
        Assert.Equal(3, Vars.bgmNum);
    }

    [Fact]
    public void BackOpensAndClosesTheExitDialogAndYesQuits()
    {
        var run = new FrontEndFixture();
        var title = run.Component<TitleManager>();

        run.Key(Key.Escape);
        Assert.True(title.isExit && title.exitPanel!.ActiveSelf);
        run.Key(Key.Escape);
        // Asserting that the "or" is false requires both the flag and the panel to be off, so the
        // two cannot drift apart unnoticed.
        Assert.False(title.isExit || title.exitPanel!.ActiveSelf);
        run.Key(Key.Escape);
        run.Click("noBtn");
        Assert.False(title.exitPanel!.ActiveSelf);
        Assert.False(run.Engine.IsQuitting);

        run.Key(Key.Escape);
        run.Click("yesBtn");
        Assert.True(run.Engine.IsQuitting);
    }

    [Fact]
    public void BackClosesOnlyTheSettingsPanel()
    {
        var run = new FrontEndFixture();
        var title = run.Component<TitleManager>();
        run.Click("settingBtn");
        Assert.True(title.settingPanel!.ActiveSelf);

        run.Key(Key.Escape);

        Assert.False(title.settingPanel.ActiveSelf || title.isSetting);
        // One key press may be used up only once: closing the settings must not also open the exit
        // dialog.
        Assert.False(title.exitPanel!.ActiveSelf);
    }

    [Fact]
    public void BackClosesOnlyTheShopAndRefreshesTheGold()
    {
        var run = new FrontEndFixture();
        var title = run.Component<TitleManager>();
        run.Click("shopBtn");
        Assert.True(title.isShop);
        // Written straight to the static field instead of through GoldWallet.Add, so the label's
        // 130 below tests the refresh made on closing the shop.
        Vars.gold = 130;

        run.Key(Key.Escape);

        Assert.Null(run.Engine.FindObjectOfType<shopPanel>());
        Assert.False(title.isShop);
        Assert.False(title.exitPanel!.ActiveSelf);
        Assert.Equal("130", title.curGoldTxt!.Value);
    }

    /// <summary>
    /// Two separate flags block the key: isDataloading keeps the exit dialog shut, and isIAP keeps
    /// the shop open. The first is cleared before the second is set, so each is tested alone.
    /// </summary>
    [Fact]
    public void BackDoesNothingDuringACloudSaveOrAPurchase()
    {
        var run = new FrontEndFixture();
        var title = run.Component<TitleManager>();
        Vars.isDataloading = true;

        run.Key(Key.Escape);
        Assert.False(title.exitPanel!.ActiveSelf);

        Vars.isDataloading = false;
        run.Click("shopBtn");
        Vars.isIAP = true;
        run.Key(Key.Escape);
        Assert.NotNull(run.Engine.FindObjectOfType<shopPanel>());
        Assert.False(title.exitPanel.ActiveSelf);
    }

    /// <summary>
    /// Only absolute http and https addresses reach the device. A host without a scheme, another
    /// scheme or an empty setting opens nothing, and the click is simply ignored.
    /// </summary>
    [Theory]
    [InlineData("https://games.example.org/list", true)]
    [InlineData("http://games.example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("games.example.org", false)]
    [InlineData("", false)]
    public void TheOtherGamesLinkOpensOnlyWebAddresses(string url, bool opened)
    {
        var run = new FrontEndFixture(options: new GameOptions { MoreGamesUrl = url });

        run.Click("moreGameBtn");

        Assert.Equal(opened ? [url] : [], run.Device.OpenedUrls);
    }

    /// <summary>
    /// Same bracket as for the mode buttons, 0.24 s and 0.34 s. The back key must then remove the
    /// screen without also opening the title's exit dialog beneath it.
    /// </summary>
    [Theory]
    [InlineData("leaderBoardBtn", LeaderboardScreen.NodeName)]
    [InlineData("recordsBtn", RecordsScreen.NodeName)]
    [InlineData("achivementBtn", AchievementScreen.NodeName)]
    public void ServiceAndRecordsScreensOpenAfterTheDelayAndTakeTheBackKey(string button, string screen)
    {
        var run = new FrontEndFixture();

        run.Click(button);
        run.Run(0.24f);
        Assert.Null(run.Engine.Find(screen));
        run.Run(0.1f);
        Assert.NotNull(run.Engine.Find(screen));

        run.Key(Key.Escape);
        Assert.Null(run.Engine.Find(screen));
        Assert.False(run.Component<TitleManager>().exitPanel!.ActiveSelf);
    }

    [Fact]
    public void SignedOutTheLeaderboardButtonStartsASignInInstead()
    {
        var run = new FrontEndFixture(signedIn: false);
        // Sign-ins logged before the click are counted first, so the check below sees only the one
        // the button adds.
        var logins = run.Log.Lines.Count(l => l == "login");

        run.Click("leaderBoardBtn");
        run.Run(0.4f);

        Assert.Null(run.Engine.Find(LeaderboardScreen.NodeName));
        Assert.Equal(logins + 1, run.Log.Lines.Count(l => l == "login"));
    }
}
