/*
 * Shows the top players of one leaderboard at a time, with the player's own rank below. Open
 * builds the tabs and a fixed set of lines once; Show then refills them for each tab. Requests run
 * in the background, and their results are posted to the engine before any node is touched. The
 * request number decides whether a result still belongs to the tab on display. Watch takes its row
 * from the view shown last, saves the replay through Keep and opens it in the viewer.
 */
using System.Globalization;
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.Timing;
using Chainfall.Engine.UI;
using Chainfall.Game.Controls;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Replays;
using Chainfall.Game.Services;
using Chainfall.Game.Texts;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Scenes.ServiceScreens;

/// <summary>
/// The screen of all leaderboards: one tab per leaderboard, its top players and the player's own
/// rank. Each tab asks the service anew; an answer for a tab no longer shown is dropped.
/// </summary>
public sealed class LeaderboardScreen : ServiceScreen
{
    public const string NodeName = "LeaderboardScreen";
    public const int RowCount = 10;
    public const string LoadingText = "LOADING...";
    public const string FailedText = "NOT AVAILABLE";
    public const string EmptyText = "NO SCORES YET";

    private const float RowFontSize = 34f;
    private const float MinFontSize = 18f;
    /// <summary>
    /// Used both for the name cell and for shrinking its text, so the font is fitted to the real
    /// column width.
    /// </summary>
    private const float NameWidth = 300f;
    /// <summary>
    /// Slightly less than the 600 wide label, so the fitted line keeps a margin.
    /// </summary>
    private const float OwnWidth = 580f;

    /// <summary>Tab captions, in tab order: classic, arcade, level, battle.</summary>
    public static readonly string[] TabNames = ["CLASSIC", "ARCADE", "LEVEL", "BATTLE"];

    public string[] BoardIds = [];
    public Image[] TabImgs = [];
    public Text[] RankTxts = [];
    public Text[] NameTxts = [];
    public Text[] ValueTxts = [];
    public Node[] WatchBtns = [];
    public Text? OwnTxt;
    public Text? StatusTxt;
    /// <summary>
    /// Stays -1 until the first Show; Fill checks for that before it indexes BoardIds.
    /// </summary>
    public int Selected = -1;

    public const string NoReplayText = "NO REPLAY";
    public const string WatchLoadingText = "LOADING REPLAY...";

    /// <summary>
    /// Raised by each Show. A request remembers the value it started with, and its result is
    /// dropped once the two differ.
    /// </summary>
    private int _request;
    /// <summary>
    /// The answer on display, null while loading or after a failure. Watch reads it, so a click
    /// always refers to the lines on screen.
    /// </summary>
    private LeaderboardView? _view;

    /// <summary>Opens the screen on the Classic tab, or brings back the one already open.</summary>
    public static LeaderboardScreen Open(GameEngine engine)
    {
        var open = engine.FindObjectOfType<LeaderboardScreen>();
        // An open screen keeps its current tab and is not loaded again.
        if (open != null)
            return open;
        var (root, panel) = ServiceScreenLayout.Frame(engine, NodeName, "Image/icon_ranking", "RANKING");
        var screen = root.AddComponent<LeaderboardScreen>();
        // BoardIds, TabNames and the handlers below share one index, so a new tab needs an entry
        // at the same place in all three.
        screen.BoardIds = [GameServiceIds.leaderboard_classic, GameServiceIds.leaderboard_arcade, GameServiceIds.leaderboard_level, GameServiceIds.leaderboard_multi];
        ServiceScreenLayout.CloseButton(engine, panel, screen, nameof(CloseClick));

        string[] handlers = [nameof(ClassicTabClick), nameof(ArcadeTabClick), nameof(LevelTabClick), nameof(MultiTabClick)];
        screen.TabImgs = new Image[TabNames.Length];
        for (var i = 0; i < TabNames.Length; i++)
        {
            // Tabs are 150 wide and centred at -240, -80, 80 and 240, with gaps of 10.
            var tab = PanelKit.Button(engine, panel, "tab_" + i, "Image/btn_purple", new Vector2(-240f + 160f * i, 340f), new Vector2(150f, 84f), screen, handlers[i]);
            PanelKit.Label(engine, tab.Node, "caption", UiText.Of(TabNames[i]), 28f, Vector2.Zero, new Vector2(150f, 60f));
            screen.TabImgs[i] = tab.Node.GetComponent<Image>()!;
        }

        screen.RankTxts = new Text[RowCount];
        screen.NameTxts = new Text[RowCount];
        screen.ValueTxts = new Text[RowCount];
        screen.WatchBtns = new Node[RowCount];
        for (var i = 0; i < RowCount; i++)
        {
            // A for loop has a single variable that its lambdas share. Without this copy, each
            // watch button would pass 10, the value after the loop, instead of its own line.
            var index = i;
            var y = 240f - 64f * i;
            screen.RankTxts[i] = ServiceScreenLayout.Cell(engine, panel, "rank_" + i, -300f, y, 80f, RowFontSize, TextAlign.MiddleRight);
            screen.NameTxts[i] = ServiceScreenLayout.Cell(engine, panel, "name_" + i, -200f, y, NameWidth, RowFontSize, TextAlign.MiddleLeft);
            screen.ValueTxts[i] = ServiceScreenLayout.Cell(engine, panel, "value_" + i, 110f, y, 170f, RowFontSize, TextAlign.MiddleRight);
            var watch = PanelKit.Picture(engine, panel, "watch_" + i, "Image/icon_video", new Vector2(305f, y), new Vector2(52f, 52f));
            watch.Node.AddComponent<Button>().OnClick.AddListener(() => screen.Watch(index));
            screen.WatchBtns[i] = watch.Node;
        }
        PanelKit.Picture(engine, panel, "ownBar", "Image/panel_small", new Vector2(0f, -420f), new Vector2(620f, 96f)).RaycastTarget = false;
        screen.OwnTxt = PanelKit.Label(engine, panel, "ownTxt", "", RowFontSize, new Vector2(0f, -420f), new Vector2(600f, 60f), PanelKit.Gold);
        screen.StatusTxt = ServiceScreenLayout.Status(engine, panel, 0f);
        // Must come last, because Show writes to the images and texts made above.
        screen.Show(0);
        return screen;
    }

    public void ClassicTabClick() => TabClick(0);

    public void ArcadeTabClick() => TabClick(1);

    public void LevelTabClick() => TabClick(2);

    public void MultiTabClick() => TabClick(3);

    /// <summary>Shows tab <paramref name="index"/> and asks for its leaderboard.</summary>
    public void Show(int index)
    {
        // Set before Fill, which reads it to decide on the watch buttons. Fill(null) then clears
        // the previous tab's lines and the stored view, so old names never stand under the new tab
        // and Watch does nothing until an answer arrives.
        Selected = index;
        Highlight(TabImgs, index);
        Fill(null);
        StatusTxt!.Value = UiText.Of(LoadingText);
        // If Arcade is clicked while Classic still loads, Classic holds 1 and Arcade 2; the
        // Classic answer then finds _request at 2 and is ignored.
        var request = ++_request;
        var e = Engine;
        GameServices.Leaderboards().GetLeaderboardAsync(BoardIds[index], RowCount).ContinueWith(t =>
        {
            var view = t.ValueOrDefault();
            e.Post(() =>
            {
                // Checked inside the posted action and not in the continuation, since the screen
                // can be closed or the tab changed before the action runs.
                if (this.IsAlive() && request == _request)
                    Shown(view);
            });
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>
    /// The sound belongs to the click, so the first Show made by Open stays silent.
    /// </summary>
    private void TabClick(int index)
    {
        AudioManager.PlaySound("snd_btn");
        Show(index);
    }

    /// <summary>Downloads the replay of line <paramref name="line"/> and opens it in the viewer.</summary>
    public void Watch(int line)
    {
        // Nothing happens while no answer is shown, on a line past the end of the list, or on a
        // board without replays.
        if (_view == null || line >= _view.Top.Count || !HoldsReplays(BoardIds[Selected]))
            return;
        AudioManager.PlaySound("snd_btn");
        var board = BoardIds[Selected];
        var row = _view.Top[line];
        StatusTxt!.Value = UiText.Of(WatchLoadingText);
        // Read but not raised: a tab change makes this download stale, while the leaderboard on
        // display stays valid.
        var request = _request;
        var e = Engine;
        GameServices.Leaderboards().GetReplayAsync(board, row.AccountId).ContinueWith(t =>
        {
            // Decoding and writing happen here on the thread pool, so the engine does not wait for
            // the disk.
            var file = Keep(t.ValueOrDefault(), e);
            e.Post(() =>
            {
                if (!this.IsAlive() || request != _request)
                    return;
                StatusTxt!.Value = file == null ? UiText.Of(NoReplayText) : "";
                if (file != null)
                    ReplayWatching.Open(file, e.Log);
            });
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The Classic, Arcade and Level boards take their scores with a replay; the battle board does not.</summary>
    public static bool HoldsReplays(string boardId) =>
        boardId == GameServiceIds.leaderboard_classic || boardId == GameServiceIds.leaderboard_arcade || boardId == GameServiceIds.leaderboard_level;

    /// <summary>Checks a downloaded replay and writes it to a file of its own for the viewer; null when it is
    /// missing or unreadable. The file name is ours: nothing from the server reaches the path.</summary>
    private static string? Keep(byte[]? bytes, GameEngine engine)
    {
        if (bytes == null)
            return null;
        try
        {
            // The decoded result is not needed. The call is made for the exception it throws on
            // unreadable data, before anything is written.
            ReplayCodec.Decode(bytes);
            // The new GUID gives each download its own file, so one replay does not overwrite
            // another.
            var file = Path.Combine(Path.GetTempPath(), $"chainfall-watch-{Guid.NewGuid():N}{ReplayLibrary.Extension}");
            File.WriteAllBytes(file, bytes);
            return file;
        }
        catch (Exception ex) when (ex is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            // Format, disk and access errors all end as null, which Watch shows as NO REPLAY.
            engine.Log.LogWarning("the downloaded replay cannot be watched: {Reason}", ex.Message);
            return null;
        }
    }

    /// <summary>
    /// A null view is a failed request, an empty list is a board without scores, and otherwise the
    /// status line is cleared.
    /// </summary>
    private void Shown(LeaderboardView? view)
    {
        Fill(view);
        StatusTxt!.Value = UiText.Of(view == null ? FailedText : view.Top.Count == 0 ? EmptyText : "");
    }

    private void Fill(LeaderboardView? view)
    {
        _view = view;
        var replays = Selected >= 0 && HoldsReplays(BoardIds[Selected]);
        for (var i = 0; i < RowCount; i++)
        {
            var row = view != null && i < view.Top.Count ? view.Top[i] : null;
            WatchBtns[i].SetActive(row != null && replays);
            RankTxts[i].Value = row == null ? "" : Number(row.Rank);
            NameTxts[i].Value = row?.UserName ?? "";
            // A long user name gets a smaller font instead of running into the next column.
            TextFit.Shrink(NameTxts[i], RowFontSize, NameWidth, MinFontSize);
            ValueTxts[i].Value = row == null ? "" : Number(row.Value);
            // The own line is recognised by user name. Without an own entry the comparison is with
            // null, so no named line turns gold.
            var own = row != null && row.UserName == view!.Own?.UserName;
            // Dark ink reads best on the light panel; the player's own line stands out in gold.
            var color = own ? PanelKit.Gold : PanelKit.Ink;
            RankTxts[i].Color = NameTxts[i].Color = ValueTxts[i].Color = color;
        }
        // Gives a line such as "#12  PLAYER  3,400" for a ranked player, nothing while there is no
        // view, and a note when the view has no own entry.
        OwnTxt!.Value = view?.Own is { } me ? $"#{Number(me.Rank)}  {me.UserName}  {Number(me.Value)}" : view == null ? "" : UiText.Of("YOU: NO SCORE");
        TextFit.Shrink(OwnTxt, RowFontSize, OwnWidth, MinFontSize);
    }

    /// <summary>
    /// The invariant culture groups thousands with commas whatever the device's language: 12345
    /// becomes 12,345.
    /// </summary>
    private static string Number(int value) => value.ToString("N0", CultureInfo.InvariantCulture);
}
