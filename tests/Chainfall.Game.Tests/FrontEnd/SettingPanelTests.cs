/*
 * Drives the settings panel from the title screen, by clicks and keys on a FrontEndFixture, and
 * checks the stored switches and the cloud save and load. A cloud request raises
 * Vars.isDataloading and the loading overlay, shows a result text, and has cleared both within 2.1
 * seconds of it; a successful load asks yes or no before anything is restored. The tests steer the
 * outcome through run.Cloud, which can force a status or hold an answer back, and move time on
 * with Run.
 */
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.Prefs;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.FrontEnd;

[Collection("GameState")]
public sealed class SettingPanelTests
{
    private const string Record =
        """{"curLevel":"40","bgm":"1","snd":"1","hand":"1","level":"3","clearLevel":"1,0,0,0,0,0,1,","winCount":"5","loseCount":"2","pointCount":"17","levelCount":"4","goldCount":"250","bestScore":"900"}""";

    /// <summary>
    /// The extra 0.1 seconds lets the dependency check answer, so the cloud buttons are ready when
    /// a test gets the panel.
    /// </summary>
    private static (FrontEndFixture run, SettingPanel panel) Open(IPrefs? prefs = null)
    {
        var run = new FrontEndFixture(prefs);
        run.Click("settingBtn");
        run.Run(0.1f);
        return (run, run.Component<SettingPanel>());
    }

    /// <summary>
    /// Each switch goes to 1 and then to 0. Hand has a button for each value, leftOption storing 1
    /// and rightOption 0, and HasKey tells a stored 0 from a missing key.
    /// </summary>
    [Theory]
    [InlineData("bgmBtn", "bgm")]
    [InlineData("sndBtn", "snd")]
    [InlineData("rotateBtn", "rotate")]
    [InlineData("leftOption", "hand")]
    public void ASwitchIsStoredTheMomentItIsPressed(string button, string key)
    {
        var (run, _) = Open();

        run.Click(button);
        Assert.Equal(1, run.Prefs.GetInt(key));

        run.Click(button == "leftOption" ? "rightOption" : button);
        Assert.Equal(0, run.Prefs.GetInt(key));
        Assert.True(run.Prefs.HasKey(key));
    }

    [Fact]
    public void TheSwitchesShowTheStoredSettings()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("bgm", 1);
        prefs.SetInt("hand", 1);
        prefs.SetInt("rotate", 1);
        var (_, panel) = Open(prefs);

        // A stored 1 shows the off picture, as for bgm here, while snd was never stored and shows
        // bt_soundon.
        Assert.Equal(("bt_soundoff", "bt_soundon"), (panel.bgmBtn!.Sprite!.Name, panel.sndBtn!.Sprite!.Name));
        Assert.Equal(("bt_check_02", "bt_check_01"), (panel.rightBtn!.Sprite!.Name, panel.leftBtn!.Sprite!.Name));
        Assert.Equal(-1f, panel.rotateBtn!.LocalScale.X);
    }

    [Fact]
    public void OpeningThePanelAdvancesTheMusicOnceAndShowsTheCloudButtons()
    {
        var (run, panel) = Open();

        Assert.Equal(3, Vars.bgmNum);
        Assert.True(panel.dataSaveObj!.ActiveSelf);
        Assert.False(panel.loadingPanel!.ActiveSelf || panel.loadConfirmPanel!.ActiveSelf);
        // Closing the panel and opening it again must leave the track number at 3, since only the
        // first opening moves it on.
        run.Key(Key.Escape);
        run.Click("settingBtn");
        run.Run(0.1f);
        Assert.Equal(3, Vars.bgmNum);
    }

    /// <summary>The cloud group waits for the dependency check: shown when it passes, hidden when it fails or never answers.</summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(null, false)]
    public void TheCloudButtonsShowOnlyAfterTheirDependencyCheckPasses(bool? check, bool shown)
    {
        var run = new FrontEndFixture();
        run.Cloud.Dependencies = check;

        run.Click("settingBtn");
        var panel = run.Component<SettingPanel>();
        Assert.False(panel.dataSaveObj!.ActiveSelf, "the cloud buttons showed before the check answered");
        run.Run(0.1f);

        Assert.Equal(shown, panel.dataSaveObj.ActiveSelf);
        // Only a check that answers false is logged; one that never answers hides the buttons
        // without a line.
        Assert.Equal(!shown && check == false, run.Log.Lines.Any(l => l.Contains("stay hidden", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Writes straight to the service under the manager's user name and waits for it to finish, so
    /// a later press of loadBtn finds the record.
    /// </summary>
    private static void StoreRecord(FrontEndFixture run, string record) =>
        run.Services.SaveAsync(Singleton<GooglePalyManager>.Instance!.UserName, CloudRecord.Wrap(record)).GetAwaiter().GetResult();

    private static void AwaitResult(FrontEndFixture run, SettingPanel panel) => run.RunUntil(() => panel.resultTxt!.Node.ActiveSelf);

    [Theory]
    [InlineData("saveBtn", null, SettingPanel.SaveComplete)]
    [InlineData("saveBtn", CloudStatus.Failed, SettingPanel.SaveFailedText)]
    [InlineData("loadBtn", CloudStatus.Failed, SettingPanel.LoadFailedText)]
    [InlineData("loadBtn", CloudStatus.Missing, SettingPanel.LoadFailedText)]
    public void ACloudRequestShowsItsResultAndHoldsTheBackKeyUntilTheOverlayHides(string button, CloudStatus? forced, string line)
    {
        var (run, panel) = Open();
        run.Cloud.Forced = forced;

        run.Click(button);
        Assert.True(Vars.isDataloading && panel.loadingPanel!.ActiveSelf);
        run.Key(Key.Escape);
        Assert.True(panel.Node.ActiveSelf, "back closed the panel during the cloud request");
        AwaitResult(run, panel);

        Assert.Equal(line, panel.resultTxt!.Value);
        run.Run(2.1f);
        Assert.False(Vars.isDataloading || panel.loadingPanel!.ActiveSelf);
        Assert.False(panel.loadConfirmPanel!.ActiveSelf);
    }

    [Fact]
    public void AnUnansweredSaveTimesOutAsAFailureAndALateAnswerStillShows()
    {
        var (run, panel) = Open();
        run.Cloud.Held = true;

        run.Click("saveBtn");
        // The time-out falls between 9.9 and 10.1 seconds after the press, so there is no result
        // at the first check and a failure at the second.
        run.Run(9.9f);
        Assert.False(panel.resultTxt!.Node.ActiveSelf);
        run.Run(0.2f);
        Assert.Equal(SettingPanel.SaveFailedText, panel.resultTxt.Value);

        run.Cloud.ReleaseOne();
        run.RunUntil(() => panel.resultTxt.Value == SettingPanel.SaveComplete);
        run.Run(2.1f);
        Assert.False(Vars.isDataloading);
    }

    [Fact]
    public void NotSignedInTheCloudButtonsStartTheSignInAndShowNoOverlay()
    {
        var run = new FrontEndFixture(signedIn: false);
        run.Click("settingBtn");
        run.Run(0.1f);
        var panel = run.Component<SettingPanel>();
        // Sign-ins may have been logged before this point, so only the two added by the presses
        // are counted.
        var logins = run.Log.Lines.Count(l => l == "login");

        run.Click("saveBtn");
        run.Run(0.1f);
        run.Click("loadBtn");
        run.Run(0.1f);

        Assert.Equal(logins + 2, run.Log.Lines.Count(l => l == "login"));
        Assert.False(panel.loadingPanel!.ActiveSelf || Vars.isDataloading);
    }

    [Fact]
    public void AConfirmedLoadRestoresTheRecordAndReopensTheTitle()
    {
        var (run, panel) = Open();
        StoreRecord(run, Record);
        // The record has no rotate entry, so this value must survive the restore.
        Vars.rotate = 1;

        run.Click("loadBtn");
        AwaitResult(run, panel);
        run.Run(0.1f);
        Assert.Equal(SettingPanel.LoadComplete, panel.resultTxt!.Value);
        Assert.Equal(("40", "250"), (panel.curRoundTxt!.Value, panel.loadGoldCount!.Value));
        run.Click("yesBtn");
        run.Run(0.5f);

        // The scene was Title before the load as well, so its name alone proves nothing; the
        // destroyed panel shows that it was loaded again.
        Assert.Equal("Title", run.Scene);
        Assert.True(panel.IsDestroyed, "the title was not opened anew");
        Assert.Equal((1, 1, 1, 1), (Vars.bgm, Vars.snd, Vars.hand, Vars.rotate));
        // curLevel becomes 7, the place of the last 1 in the record's clearLevel, and not the 40
        // that the record carries and the confirmation shows.
        Assert.Equal((250, 7, 3, 4), (Vars.gold, Vars.curLevel, Vars.level, Vars.levelCount));
        Assert.Equal("250", run.Component<TitleManager>().curGoldTxt!.Value);
        Assert.StartsWith("1,0,0,0,0,0,1,0,", run.Prefs.GetString("clearLevel"), StringComparison.Ordinal);
        Assert.False(Vars.isDataloading, "the restore left the back key dead on the new title");
    }

    [Fact]
    public void DecliningALoadChangesNothing()
    {
        var (run, panel) = Open();
        StoreRecord(run, Record);

        run.Click("loadBtn");
        AwaitResult(run, panel);
        run.Run(0.1f);
        run.Click("noBtn");
        run.Run(1f);

        Assert.False(panel.loadConfirmPanel!.ActiveSelf);
        // The record holds 250 gold and a bgm of 1, so the zeros show that neither was applied.
        Assert.Equal((0, 0), (Vars.gold, Vars.bgm));
        Assert.Equal("Title", run.Scene);
    }
}
