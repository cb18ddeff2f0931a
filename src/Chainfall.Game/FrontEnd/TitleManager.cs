using System.Globalization;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.UI;
using Chainfall.Game.Controls;
using Chainfall.Game.Modes;
using Chainfall.Game.Replays;
using Chainfall.Game.Scenes.ServiceScreens;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.FrontEnd;

/// <summary>
/// The title screen, the hub of the game: the four ways to play, the settings panel, the gold shop, the
/// leaderboards and achievements, the maker's other games and the exit dialog, with the back key.
/// </summary>
public sealed class TitleManager : Component
{
    public const string ClickSound = "snd_rot";
    public const float GoDelay = 0.3f;

    public Node? exitPanel;
    public Node? settingPanel;
    public Text? curGoldTxt;
    public bool isExit;
    public bool isSetting;

    /// <summary>The Controls page over the settings panel; while it is open the back key is its own.</summary>
    public ControlsPanel? controlsPanel;
    public bool isShop;
    public Node? shopPanel;

    /// <summary>A mode has been chosen: further mode buttons wait for the scene to change.</summary>
    public bool isLeaving { get; private set; }

    protected override void Awake()
    {
        engine.targetFrameRate = 60;
        RunStartUp.Run(engine);
        engine.log.LogInformation("Vars.screenWid :{ScreenWid}", Vars.screenWid.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Start()
    {
        Singleton<AudioManager>.Instance?.StopMusic();
        Vars.NextTrack();
        exitPanel?.SetActive(false);
        settingPanel?.SetActive(false);
        isExit = false;
        isSetting = false;
        ShowGold();
    }

    protected override void Update()
    {
        if (!ActionInput.BackPressed(engine.input) || Vars.isDataloading || controlsPanel is { node.activeSelf: true })
            return;
        if (isSetting)
            closeSetting();
        else if (isShop || ServiceScreenOpen())
            return;
        else if (isExit)
            exitCancel();
        else
            exitGame();
    }

    public void levelGame() => GoLater(nameof(goStage));

    public void arcadeGame() => GoLater(nameof(goArcade));

    public void classicGame() => GoLater(nameof(goClassic));

    public void multiGame()
    {
        if (!BeginLeaving())
            return;
        var ads = Singleton<AdMobManager>.Instance;
        if (ads == null)
            return;
        ads.myAction = goMulti;
        ads.ShowInterstitialAd();
    }

    public void openSetting()
    {
        Click();
        isSetting = true;
        settingPanel?.SetActive(true);
    }

    public void closeSetting()
    {
        Click();
        isSetting = false;
        settingPanel?.SetActive(false);
    }

    public void leaderBoardClick()
    {
        Click();
        Invoke(nameof(openLeaderBoard), GoDelay);
    }

    public void recordsClick()
    {
        Click();
        Invoke(nameof(openRecords), GoDelay);
    }

    public void achivementClick()
    {
        Click();
        Invoke(nameof(openAchivement), GoDelay);
    }

    public void openShop()
    {
        Click();
        if (!isShop && ShopOpening.Open(engine, shopPanel, closeShop))
            isShop = true;
    }

    public void closeShop()
    {
        Click();
        isShop = false;
        ShowGold();
    }

    public void yesClick()
    {
        if (!isExit)
            return;
        Click();
        // Every preference is already stored whole at the moment of its change; nothing is left to write.
        engine.Quit();
    }

    public void noClick() => exitCancel();

    public void moreGameCilck()
    {
        Click();
        var url = ChainfallGame.options.MoreGamesUrl;
        if (!IsWebAddress(url))
        {
            engine.log.LogWarning("refused to open the other-games link {Url}: not a web address", url);
            return;
        }
        engine.device.OpenUrl(url);
    }

    /// <summary>True for an absolute http or https address; other schemes could start programs on a desktop.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public void exitGame()
    {
        Click();
        isExit = true;
        exitPanel?.SetActive(true);
    }

    public void exitCancel()
    {
        Click();
        isExit = false;
        exitPanel?.SetActive(false);
    }

    public void goStage() => engine.scenes.LoadScene("StageSelect");

    public void goArcade() => engine.scenes.LoadScene("Arcade");

    public void goClassic() => engine.scenes.LoadScene("Classic");

    public void goMulti() => engine.scenes.LoadScene("Multi");

    public void openLeaderBoard() => Singleton<GooglePalyManager>.Instance?.showAllLeaderBoard();

    public void openRecords() =>
        RecordsScreen.Open(engine, new ReplayLibrary(Path.Combine(ChainfallGame.options.DataDirectory, ReplayLibrary.FolderName), engine.log));

    public void openAchivement() => Singleton<GooglePalyManager>.Instance?.showAchivement();

    /// <summary>A leaderboard, achievement or records screen lies over the title; it takes the back key itself.</summary>
    private bool ServiceScreenOpen() => engine.Find(LeaderboardScreen.NodeName) != null || engine.Find(AchievementScreen.NodeName) != null
        || engine.Find(RecordsScreen.NodeName) != null;

    private void GoLater(string target)
    {
        if (!BeginLeaving())
            return;
        Invoke(target, GoDelay);
    }

    /// <summary>Plays the click and takes the first mode press only; a second would load a second scene.</summary>
    private bool BeginLeaving()
    {
        if (isLeaving)
            return false;
        Click();
        isLeaving = true;
        return true;
    }

    private void ShowGold()
    {
        if (curGoldTxt != null)
            curGoldTxt.text = Vars.gold.ToString(CultureInfo.InvariantCulture);
    }

    private static void Click() => AudioManager.PlaySound(ClickSound);
}
