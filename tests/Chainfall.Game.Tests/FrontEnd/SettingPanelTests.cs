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

    private static (FrontEndFixture run, SettingPanel panel) Open(IPrefs? prefs = null, IGameServicesManager? services = null)
    {
        var run = new FrontEndFixture(prefs, services: services);
        run.Click("settingBtn");
        run.Run(0.1f);
        return (run, run.Component<SettingPanel>());
    }

    [Theory]
    [InlineData("bgmBtn", "bgm")]
    [InlineData("sndBtn", "snd")]
    [InlineData("rotateBtn", "rotate")]
    [InlineData("leftOption", "hand")]
    public void ASwitchIsStoredTheMomentItIsPressed(string button, string key)
    {
        var (run, _) = Open();

        run.Click(button);
        Assert.Equal(1, run.prefs.GetInt(key));

        run.Click(button == "leftOption" ? "rightOption" : button);
        Assert.Equal(0, run.prefs.GetInt(key));
        Assert.True(run.prefs.HasKey(key));
    }

    [Fact]
    public void TheSwitchesShowTheStoredSettings()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("bgm", 1);
        prefs.SetInt("hand", 1);
        prefs.SetInt("rotate", 1);
        var (_, panel) = Open(prefs);

        Assert.Equal(("bt_soundoff", "bt_soundon"), (panel.bgmBtn!.sprite!.name, panel.sndBtn!.sprite!.name));
        Assert.Equal(("bt_check_02", "bt_check_01"), (panel.rightBtn!.sprite!.name, panel.leftBtn!.sprite!.name));
        Assert.Equal(-1f, panel.rotateBtn!.localScale.X);
    }

    [Fact]
    public void OpeningThePanelAdvancesTheMusicOnceAndShowsTheCloudButtons()
    {
        var (run, panel) = Open();

        Assert.Equal(3, Vars.bgmNum);
        Assert.True(panel.dataSaveObj!.activeSelf);
        Assert.False(panel.loadingPanel!.activeSelf || panel.loadConfirmPanel!.activeSelf);
        run.Key(Key.Escape);
        run.Click("settingBtn");
        run.Run(0.1f);
        Assert.Equal(3, Vars.bgmNum);
    }

    [Theory]
    [InlineData("saveBtn", SettingPanel.SaveFailedText)]
    [InlineData("loadBtn", SettingPanel.LoadFailedText)]
    public void WithoutGameServicesTheCloudButtonsReportFailure(string button, string line)
    {
        var (run, panel) = Open();

        run.Click(button);
        Assert.True(Vars.isDataloading);
        run.Key(Key.Escape);
        Assert.True(panel.node.activeSelf, "back closed the panel during the cloud request");
        run.Run(0.1f);

        Assert.Equal(line, panel.resultTxt!.text);
        Assert.True(panel.resultTxt.node.activeSelf);
        run.Run(2.1f);
        Assert.False(Vars.isDataloading || panel.loadingPanel!.activeSelf);
    }

    [Theory]
    [InlineData(true, SettingPanel.SaveComplete)]
    [InlineData(false, SettingPanel.SaveFailedText)]
    public void AManualSaveShowsItsResult(bool succeeds, string line)
    {
        var services = new RecordingGameServices();
        var (run, panel) = Open(services: services);

        run.Click("saveBtn");
        (succeeds ? services.saved : services.saveFailed)!();

        Assert.Equal(line, panel.resultTxt!.text);
        run.Run(2.1f);
        Assert.False(Vars.isDataloading);
    }

    [Fact]
    public void AnUnansweredSaveTimesOutAsAFailure()
    {
        var services = new RecordingGameServices();
        var (run, panel) = Open(services: services);

        run.Click("saveBtn");
        run.Run(9.9f);
        Assert.False(panel.resultTxt!.node.activeSelf);
        run.Run(0.2f);

        Assert.Equal(SettingPanel.SaveFailedText, panel.resultTxt.text);
    }

    [Fact]
    public void NotSignedInTheCloudButtonsStartTheSignInAndShowNoOverlay()
    {
        var services = new RecordingGameServices { signedIn = false };
        var (run, panel) = Open(services: services);

        run.Click("saveBtn");
        run.Click("loadBtn");

        Assert.Equal(["init", "login", "login"], services.calls);
        Assert.False(panel.loadingPanel!.activeSelf || Vars.isDataloading);
    }

    [Fact]
    public void AConfirmedLoadRestoresTheRecordAndReopensTheTitle()
    {
        var services = new RecordingGameServices();
        var (run, panel) = Open(services: services);
        Vars.rotate = 1;

        run.Click("loadBtn");
        services.loaded!(Record);
        run.Run(0.1f);
        Assert.Equal(SettingPanel.LoadComplete, panel.resultTxt!.text);
        Assert.Equal(("40", "250"), (panel.curRoundTxt!.text, panel.loadGoldCount!.text));
        run.Click("yesBtn");
        run.Run(0.5f);

        Assert.Equal("Title", run.scene);
        Assert.NotSame(panel, run.engine.FindObjectOfType<SettingPanel>());
        Assert.Equal((1, 1, 1, 1), (Vars.bgm, Vars.snd, Vars.hand, Vars.rotate));
        Assert.Equal((250, 7, 3, 4), (Vars.gold, Vars.curLevel, Vars.level, Vars.levelCount));
        Assert.Equal((250, 5, 2, 17, 900), (run.prefs.GetInt("gold"), run.prefs.GetInt("winCount"), run.prefs.GetInt("loseCount"), run.prefs.GetInt("pointCount"), run.prefs.GetInt("bestScore")));
        Assert.Equal(Vars.maxStage, Vars.levelArr.Length);
        Assert.StartsWith("1,0,0,0,0,0,1,0,", run.prefs.GetString("clearLevel"), StringComparison.Ordinal);
        Assert.False(Vars.isDataloading, "the restore left the back key dead on the new title");
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"curLevel":"40"}""")]
    [InlineData("""{"curLevel":"40","bgm":"1","snd":"1","hand":"1","level":"3","clearLevel":"1,x,","winCount":"5","loseCount":"2","pointCount":"17","levelCount":"4","goldCount":"250","bestScore":"900"}""")]
    [InlineData("""{"curLevel":"40","bgm":"1","snd":"1","hand":"1","level":"3","clearLevel":"1,","winCount":"5","loseCount":"2","pointCount":"17","levelCount":"4","goldCount":"-5","bestScore":"900"}""")]
    [InlineData("""{"curLevel":"40","bgm":"1","snd":"1","hand":"1","level":"3","clearLevel":"1,","winCount":"5","loseCount":"2","pointCount":"17","levelCount":"4","goldCount":"99999999999","bestScore":"900"}""")]
    [InlineData("""{"curLevel":40,"bgm":"1","snd":"1","hand":"1","level":"3","clearLevel":"1,","winCount":"5","loseCount":"2","pointCount":"17","levelCount":"4","goldCount":"250","bestScore":"900"}""")]
    public void ADamagedRecordIsAFailedLoadAndChangesNothing(string record)
    {
        var services = new RecordingGameServices();
        var (run, panel) = Open(services: services);
        Vars.gold = 12;

        run.Click("loadBtn");
        services.loaded!(record);
        run.Run(0.1f);

        Assert.Equal(SettingPanel.LoadFailedText, panel.resultTxt!.text);
        Assert.False(panel.loadConfirmPanel!.activeSelf);
        Assert.Equal(12, Vars.gold);
        Assert.False(run.prefs.HasKey("clearLevel"));
    }

    [Fact]
    public void DecliningALoadChangesNothing()
    {
        var services = new RecordingGameServices();
        var (run, panel) = Open(services: services);

        run.Click("loadBtn");
        services.loaded!(Record);
        run.Run(0.1f);
        run.Click("noBtn");
        run.Run(1f);

        Assert.False(panel.loadConfirmPanel!.activeSelf);
        Assert.Equal((0, 0), (Vars.gold, Vars.bgm));
        Assert.Equal("Title", run.scene);
    }
}
