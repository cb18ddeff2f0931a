/*
 * Checks the translations in two ways: the UiText table itself, and real screens opened under a
 * device country of us, kr or jp. TitleScreen and BattlePanel each build a running game, open the
 * wanted screen and return its root node with the log. Shown then collects the visible texts below
 * that root, which are compared with the expected words and measured against their boxes. The
 * screens rely on static services and options, so Dispose puts these back and deletes the
 * temporary folder.
 */
using System.Text.RegularExpressions;
using Chainfall.Engine;
using Chainfall.Engine.Device;
using Chainfall.Engine.Prefs;
using Chainfall.Engine.Resources;
using Chainfall.Engine.UI;
using Chainfall.Game.Battle;
using Chainfall.Game.Battle.Watching;
using Chainfall.Game.Controls;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Replays;
using Chainfall.Game.Scenes.ServiceScreens;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Game.Tests.Services;
using Chainfall.Game.Texts;
using Chainfall.TestSupport;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Game.Tests.FrontEnd;

/// <summary>The drawn texts that are not word pictures follow the player's language.</summary>
[Collection("GameState")]
public sealed partial class LanguageTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("chainfall-lang-").FullName;

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        GameServices.Reset();
        Vars.Reset();
        // The options of a title-screen run point at the temporary folder, so they must not
        // outlast it.
        ChainfallGame.Options = new GameOptions();
    }

    [Fact]
    public void EveryTextHasBothTranslationsInTheirScriptWithItsPlaceholders()
    {
        // Walks the complete table, so a new entry with a missing or untranslated text fails here
        // without a test of its own.
        foreach (var (english, t) in UiText.Table)
        {
            Assert.True(Hangul().IsMatch(t.Korean), $"no Hangul in the Korean of \"{english}\": {t.Korean}");
            Assert.True(Japanese().IsMatch(t.Japanese), $"no kana or kanji in the Japanese of \"{english}\": {t.Japanese}");
            Assert.Equal(Placeholders(english), Placeholders(t.Korean));
            Assert.Equal(Placeholders(english), Placeholders(t.Japanese));
        }
    }

    /// <summary>
    /// Rows give the device country, the screen and some texts that must appear on it. The list
    /// need not be complete, as further texts on the screen are allowed.
    /// </summary>
    public static TheoryData<string, string, string[]> Screens => new()
    {
        { "us", "controls", ["CONTROLS", "ACTION", "Turn other way", "Repeat delay", "On", "Reset to defaults"] },
        { "kr", "controls", ["조작 설정", "동작", "반대 회전", "반복 시작", "켜짐", "기본값으로 초기화"] },
        { "jp", "controls", ["操作設定", "アクション", "逆回転", "リピート開始", "オン", "初期設定に戻す"] },
        { "kr", "records", ["기록", "클래식", "날짜", "아직 게임 기록이 없습니다"] },
        { "jp", "records", ["記録", "クラシック", "日付", "まだプレイ記録がありません"] },
        { "kr", "leaderboard", ["랭킹", "아케이드", "대전", "아직 점수가 없습니다"] },
        { "jp", "achievements", ["実績", "未達成"] },
        { "kr", "live", ["관전", "진행 중인 대전이 없습니다"] },
        { "jp", "reconnecting", ["相手を待っています... 15"] },
        { "kr", "battle", ["컴퓨터 대전", "쉬움", "보통", "어려움", "관전", "승"] },
        { "jp", "battle", ["コンピューター対戦", "かんたん", "ふつう", "むずかしい", "観戦", "勝ち"] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void AScreenShowsItsTextsInTheLanguageAndEachFitsItsBox(string country, string screen, string[] expected)
    {
        // The battle screens need the multiplayer scene and a relay, so they take a separate path;
        // the rest open from the title.
        var (log, root) = screen is "battle" or "live" or "reconnecting" ? BattlePanel(country, screen) : TitleScreen(country, screen);
        var shown = Shown(root);

        foreach (var text in expected)
            Assert.Contains(text, shown.Select(t => t.Value));
        // Only texts with wide characters are measured, so the us row checks words but not widths.
        // Half a unit of slack absorbs rounding: a text needing 100.4 passes in a box of 100, one
        // needing 100.6 fails.
        foreach (var t in shown.Where(t => Wide().IsMatch(t.Value)))
            Assert.True(t.PreferredWidth <= t.Node.Size.X + 0.5f, $"\"{t.Value}\" needs {t.PreferredWidth:0} of its {t.Node.Size.X:0}");
        // A screen may show the right words and still have logged errors on the way, which also
        // counts as a failure.
        Assert.Empty(log.Errors);
    }

    private (ListLogger log, Node root) TitleScreen(string country, string screen)
    {
        var run = new FrontEndFixture(options: new GameOptions { DataDirectory = _folder }, country: country);
        // The library looks into a folder below the fresh temporary directory, so the page is
        // empty and shows its line for no records.
        if (screen == "records")
            return (run.Log, RecordsScreen.Open(run.Engine, new ReplayLibrary(Path.Combine(_folder, ReplayLibrary.FolderName), NullLogger.Instance)).Node);
        // Looked up after the fixture has started the game, because the loading text is itself
        // translated. Comparing with the English text would end the wait at once.
        var loading = UiText.Of(LeaderboardScreen.LoadingText);
        if (screen == "leaderboard")
        {
            var board = LeaderboardScreen.Open(run.Engine);
            // The scores arrive from the service some frames later. The wait ends when the status
            // is no longer the loading text, whatever replaces it.
            run.RunUntil(() => board.StatusTxt!.Value != loading);
            return (run.Log, board.Node);
        }
        if (screen == "achievements")
        {
            var list = AchievementScreen.Open(run.Engine);
            run.RunUntil(() => list.StatusTxt!.Value != loading);
            return (run.Log, list.Node);
        }
        run.Click("settingBtn");
        run.Run(0.1f);
        run.Click("controlsBtn");
        var page = run.Component<ControlsPanel>();
        // A binding being waited for shows the longest action line of the page.
        page.BeginCapture(BoardAction.TurnOtherWay, ActionBinding.KeySlots);
        return (run.Log, page.Node);
    }

    private static (ListLogger log, Node root) BattlePanel(string country, string screen)
    {
        var log = new ListLogger();
        Vars.Reset();
        GameServices.Reset();
        GameServices.AdService = new ScriptedAdService { FillByDefault = false };
        GameServices.UseGameServices(new MemoryGameServices(GameServiceIds.Achievements));
        ChainfallGame.Options = new GameOptions();
        var resources = ResourceStore.Empty(log);
        // Adds a clip of a quarter second for each name in the sound catalogue, since the store
        // starts empty and an error in the log would fail the test.
        foreach (var n in SoundSource.Names)
            resources.AddClip(SoundSource.ClipFolder + n, 0.25f);
        var engine = new GameEngine(new EngineOptions { Resources = resources, Prefs = new MemoryPrefs(), Log = log, Device = new HeadlessDevice(country) });
        // Has to follow the engine, whose Post the relay network uses to hand over its messages,
        // and to come before the scene is loaded.
        GameServices.RelayService = new WatchedRelay(new MemoryRelayNetwork(engine.Post).Join("acct-me", "Me"), _ => { });
        ChainfallGame.Register(engine);
        engine.Scenes.LoadScene(Scenes.MultiScene.Name);
        EngineRunning.Run(engine, 2f, 1f / 60f);
        var mode = engine.FindObjectOfType<MultiMode>()!;
        if (screen == "live")
        {
            UiClicks.Click(engine, engine.Find("liveBtn")!);
            EngineRunning.Run(engine, 0.5f, 1f / 60f);
            var live = engine.FindObjectOfType<LivePanel>()!;
            return (log, live.Node);
        }
        if (screen == "reconnecting")
        {
            mode.BattleReturn.OpponentAway(15);
            // The run is short so that the countdown still reads the 15 that the expected text
            // contains.
            EngineRunning.Run(engine, 0.1f, 1f / 60f);
            return (log, mode.BattleReturn.Panel);
        }
        return (log, engine.Find("connectPanel")!);
    }

    /// <summary>
    /// Leaves out hidden and empty texts, so an expected word on an inactive panel does not count
    /// as shown.
    /// </summary>
    private static List<Text> Shown(Node root)
    {
        var texts = new List<Text>();
        root.GetComponentsInChildren(texts);
        return [.. texts.Where(t => t.Node.ActiveInHierarchy && t.Value.Length > 0)];
    }

    /// <summary>
    /// Sorted so that a translation may change the word order: "{1} of {0}" matches "{0} of {1}".
    /// Repeats are kept, so using {0} twice where the English has it once fails.
    /// </summary>
    private static string[] Placeholders(string text) => [.. Placeholder().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal)];

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// A single syllable is enough for a match, so Korean text may still contain Latin words or
    /// digits.
    /// </summary>
    [GeneratedRegex(@"\p{IsHangulSyllables}")]
    private static partial Regex Hangul();

    /// <summary>
    /// Kanji alone also pass, as some labels have no kana; a text in Latin letters or Hangul only
    /// does not.
    /// </summary>
    [GeneratedRegex(@"[\p{IsHiragana}\p{IsKatakana}\p{IsCJKUnifiedIdeographs}]")]
    private static partial Regex Japanese();

    /// <summary>
    /// Begins at the Hangul Jamo block, above Latin, Greek and Cyrillic, and so takes in the Korean
    /// and Japanese characters used here.
    /// </summary>
    [GeneratedRegex(@"[\u1100-\uffff]")]
    private static partial Regex Wide();
}
