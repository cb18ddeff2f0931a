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
    public ControlsPanel? ControlsPanel;
    public bool isShop;
    public Node? shopPanel;

    /// <summary>A mode has been chosen: further mode buttons wait for the scene to change.</summary>
    public bool IsLeaving { get; private set; }

    protected override void Awake()
    {
        Engine.TargetFrameRate = 60;
        RunStartUp.Run(Engine);
        Engine.Log.LogInformation("Vars.screenWid :{ScreenWid}", Vars.screenWid.ToString(CultureInfo.InvariantCulture));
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
        if (!ActionInput.BackPressed(Engine.Input) || Vars.isDataloading || ControlsPanel is { Node.ActiveSelf: true })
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

    public void RecordsClick()
    {
        Click();
        Invoke(nameof(OpenRecords), GoDelay);
    }

    public void achivementClick()
    {
        Click();
        Invoke(nameof(openAchivement), GoDelay);
    }

    public void openShop()
    {
        Click();
        if (!isShop && ShopOpening.Open(Engine, shopPanel, closeShop))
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
        Engine.Quit();
    }

    public void noClick() => exitCancel();

    public void moreGameCilck()
    {
        Click();
        var url = ChainfallGame.Options.MoreGamesUrl;
        if (!IsWebAddress(url))
        {
            Engine.Log.LogWarning("refused to open the other-games link {Url}: not a web address", url);
            return;
        }
        Engine.Device.OpenUrl(url);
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

    public void goStage() => Engine.Scenes.LoadScene("StageSelect");

    public void goArcade() => Engine.Scenes.LoadScene("Arcade");

    public void goClassic() => Engine.Scenes.LoadScene("Classic");

    public void goMulti() => Engine.Scenes.LoadScene("Multi");

    public void openLeaderBoard() => Singleton<GooglePalyManager>.Instance?.showAllLeaderBoard();

    public void OpenRecords() =>
        RecordsScreen.Open(Engine, new ReplayLibrary(Path.Combine(ChainfallGame.Options.DataDirectory, ReplayLibrary.FolderName), Engine.Log));

    public void openAchivement() => Singleton<GooglePalyManager>.Instance?.showAchivement();

    /// <summary>A leaderboard, achievement or records screen lies over the title; it takes the back key itself.</summary>
    private bool ServiceScreenOpen() => Engine.Find(LeaderboardScreen.NodeName) != null || Engine.Find(AchievementScreen.NodeName) != null
        || Engine.Find(RecordsScreen.NodeName) != null;

    private void GoLater(string target)
    {
        if (!BeginLeaving())
            return;
        Invoke(target, GoDelay);
    }

    /// <summary>Plays the click and takes the first mode press only; a second would load a second scene.</summary>
    private bool BeginLeaving()
    {
        if (IsLeaving)
            return false;
        Click();
        IsLeaving = true;
        return true;
    }

    private void ShowGold()
    {
        if (curGoldTxt != null)
            curGoldTxt.Value = Vars.gold.ToString(CultureInfo.InvariantCulture);
    }

    private static void Click() => AudioManager.PlaySound(ClickSound);
}
