/*
 * Lists the saved games of one mode as a score chart and a page of clickable lines. Open builds a
 * fixed set of bars and lines once, and later calls only refill them. Show reads the library,
 * resets the page and redraws both parts through Chart and Fill; Turn changes the page and needs
 * Fill alone. Games and Page together decide which game a line stands for, and Fill and Watch use
 * the same formula for it. The work is done directly in the calls, without background requests.
 */
using System.Globalization;
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.UI;
using Chainfall.Game.Controls;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Replays;
using Chainfall.Game.Texts;

namespace Chainfall.Game.Scenes.ServiceScreens;

/// <summary>
/// The player's own games, from the replays kept in the profile: one tab per mode, a chart of the last
/// <see cref="ChartCount"/> scores (oldest on the left), and a page of games, newest first, each opening its
/// replay in the viewer.
/// </summary>
public sealed class RecordsScreen : ServiceScreen
{
    public const string NodeName = "RecordsScreen";
    public const int RowCount = 8;
    public const int ChartCount = 50;
    public const string EmptyText = "NO GAMES YET";
    public const string DateFormat = "MM-dd HH:mm";

    private const float RowFontSize = 28f;
    private const float ChartWidth = 600f;
    private const float ChartHeight = 120f;
    private const float ChartY = 250f;

    /// <summary>Tab captions and the mode each shows, in tab order.</summary>
    public static readonly string[] TabNames = ["CLASSIC", "ARCADE", "LEVEL"];
    /// <summary>
    /// Matched to TabNames by index, so both arrays must have the same length and order.
    /// </summary>
    public static readonly ReplayMode[] TabModes = [ReplayMode.Classic, ReplayMode.Arcade, ReplayMode.Level];

    /// <summary>
    /// Set by Open before the first Show, which reads it.
    /// </summary>
    public ReplayLibrary Library = null!;
    public Image[] TabImgs = [];
    public Button[] RowBtns = [];
    public Text[] DateTxts = [];
    public Text[] ScoreTxts = [];
    public Text[] RowsTxts = [];
    public Text[] TimeTxts = [];
    public Image[] Bars = [];
    public Text? PageTxt;
    public Text? StatusTxt;
    public int Selected = -1;
    /// <summary>
    /// Counted from 0, though shown from 1. Show resets it and Turn keeps it between 0 and
    /// PageCount - 1.
    /// </summary>
    public int Page;

    /// <summary>The games of the selected mode, newest first.</summary>
    public IReadOnlyList<ReplayLibrary.Entry> Games { get; private set; } = [];

    /// <summary>
    /// Division rounded up: 17 games give (17 + 7) / 8 = 3 pages. No games would give 0, which is
    /// raised to 1 so that the page text reads "1 / 1" and the range in Turn stays valid.
    /// </summary>
    public int PageCount => Math.Max(1, (Games.Count + RowCount - 1) / RowCount);

    /// <summary>Opens the screen on the Classic tab, or brings back the one already open.</summary>
    public static RecordsScreen Open(GameEngine engine, ReplayLibrary library)
    {
        var open = engine.FindObjectOfType<RecordsScreen>();
        // An open screen keeps its tab, its page and the library it was opened with.
        if (open != null)
            return open;
        var (root, panel) = ServiceScreenLayout.Frame(engine, NodeName, "Image/icon_video", "RECORDS");
        var screen = root.AddComponent<RecordsScreen>();
        screen.Library = library;
        ServiceScreenLayout.CloseButton(engine, panel, screen, nameof(CloseClick));

        screen.TabImgs = new Image[TabNames.Length];
        for (var i = 0; i < TabNames.Length; i++)
        {
            // Each lambda needs its own copy, because the loop variable is shared and ends at the
            // tab count.
            var index = i;
            var tab = PanelKit.Picture(engine, panel, "tab_" + i, "Image/btn_purple", new Vector2(-180f + 180f * i, 360f), new Vector2(170f, 84f));
            tab.Node.AddComponent<Button>().OnClick.AddListener(() => screen.TabClick(index));
            PanelKit.Label(engine, tab.Node, "caption", UiText.Of(TabNames[i]), 28f, Vector2.Zero, new Vector2(170f, 60f));
            screen.TabImgs[i] = tab;
        }

        var chart = PanelKit.Picture(engine, panel, "chart", "Image/panel_small", new Vector2(0f, ChartY), new Vector2(ChartWidth + 20f, ChartHeight + 20f));
        chart.Color = new Color(0.16f, 0.18f, 0.40f, 0.9f);
        chart.RaycastTarget = false;
        screen.Bars = new Image[ChartCount];
        // 600 / 50 gives a slot of 12 per bar; the bars are 10 wide, which leaves a gap of 2.
        var slot = ChartWidth / ChartCount;
        for (var i = 0; i < ChartCount; i++)
        {
            // The half step centres each bar in its slot, so the first is at x -294 and the last
            // at 294. Bars start with no height, which Chart sets later.
            var bar = PanelKit.Picture(engine, chart.Node, "bar_" + i, "Image/rect", new Vector2(-ChartWidth / 2f + slot * (i + 0.5f), -ChartHeight / 2f), new Vector2(slot - 2f, 0f));
            // With the pivot on its lower edge, a bar grows upwards from the chart's bottom line
            // when its height changes.
            bar.Node.Pivot = new Vector2(0.5f, 0f);
            bar.Color = PanelKit.Gold;
            bar.RaycastTarget = false;
            screen.Bars[i] = bar;
        }

        // The headings repeat the x and width of the cells in the lines below. The lines are
        // centred on the panel, so equal offsets line up; change both together.
        ServiceScreenLayout.Cell(engine, panel, "head_date", -300f, 150f, 240f, 24f, TextAlign.MiddleLeft).Value = UiText.Of("DATE");
        ServiceScreenLayout.Cell(engine, panel, "head_score", -90f, 150f, 150f, 24f, TextAlign.MiddleRight).Value = UiText.Of("SCORE");
        ServiceScreenLayout.Cell(engine, panel, "head_rows", 90f, 150f, 70f, 24f, TextAlign.MiddleRight).Value = UiText.Of("ROWS");
        ServiceScreenLayout.Cell(engine, panel, "head_time", 160f, 150f, 90f, 24f, TextAlign.MiddleRight).Value = UiText.Of("TIME");
        screen.RowBtns = new Button[RowCount];
        screen.DateTxts = new Text[RowCount];
        screen.ScoreTxts = new Text[RowCount];
        screen.RowsTxts = new Text[RowCount];
        screen.TimeTxts = new Text[RowCount];
        for (var i = 0; i < RowCount; i++)
        {
            var index = i;
            // Lines are 60 high and 66 apart. The last one is centred at -367 and ends at -397,
            // right above the page buttons, whose top edge is at -398, so more lines would need a
            // new layout.
            var y = 95f - 66f * i;
            var line = PanelKit.Picture(engine, panel, "row_" + i, "Image/panel_small", new Vector2(0f, y), new Vector2(640f, 60f));
            line.Color = new Color(1f, 1f, 1f, 0.35f);
            screen.RowBtns[i] = line.Node.AddComponent<Button>();
            screen.RowBtns[i].OnClick.AddListener(() => screen.Watch(index));
            screen.DateTxts[i] = ServiceScreenLayout.Cell(engine, line.Node, "date", -300f, 0f, 240f, RowFontSize, TextAlign.MiddleLeft);
            screen.ScoreTxts[i] = ServiceScreenLayout.Cell(engine, line.Node, "score", -90f, 0f, 150f, RowFontSize, TextAlign.MiddleRight);
            screen.RowsTxts[i] = ServiceScreenLayout.Cell(engine, line.Node, "rows", 90f, 0f, 70f, RowFontSize, TextAlign.MiddleRight);
            screen.TimeTxts[i] = ServiceScreenLayout.Cell(engine, line.Node, "time", 160f, 0f, 90f, RowFontSize, TextAlign.MiddleRight);
            // The whole line is the button, so the icon on it must let the press through.
            PanelKit.Picture(engine, line.Node, "watch", "Image/icon_video", new Vector2(285f, 0f), new Vector2(44f, 44f)).RaycastTarget = false;
        }

        var prev = PanelKit.Picture(engine, panel, "prevBtn", "Image/btn_round", new Vector2(-200f, -440f), new Vector2(84f, 84f));
        prev.Node.AddComponent<Button>().OnClick.AddListener(() => screen.Turn(-1));
        PanelKit.Label(engine, prev.Node, "caption", "<", 40f, Vector2.Zero, new Vector2(84f, 60f));
        var next = PanelKit.Picture(engine, panel, "nextBtn", "Image/btn_round", new Vector2(200f, -440f), new Vector2(84f, 84f));
        next.Node.AddComponent<Button>().OnClick.AddListener(() => screen.Turn(1));
        PanelKit.Label(engine, next.Node, "caption", ">", 40f, Vector2.Zero, new Vector2(84f, 60f));
        screen.PageTxt = PanelKit.Label(engine, panel, "pageTxt", "", 30f, new Vector2(0f, -440f), new Vector2(260f, 60f), PanelKit.Ink);
        screen.StatusTxt = ServiceScreenLayout.Status(engine, panel, -100f);
        // Fills the bars, lines and page text made above, so it has to come last.
        screen.Show(0);
        return screen;
    }

    /// <summary>Shows the games of tab <paramref name="index"/>, read anew from the library.</summary>
    public void Show(int index)
    {
        Selected = index;
        // Without the reset, a page from a longer list could lie past the end of the new one.
        Page = 0;
        Highlight(TabImgs, index);
        // Where keeps the library's order, and the newest-first rule of Games rests on that. The
        // result is copied into a list of its own, so paging works on a fixed set until the next
        // Show.
        Games = [.. Library.List().Where(e => e.Header.Mode == TabModes[index])];
        Chart();
        Fill();
    }

    /// <summary>Opens the game on line <paramref name="line"/> of the page in the viewer.</summary>
    public void Watch(int line)
    {
        var at = Page * RowCount + line;
        if (at >= Games.Count)
            return;
        AudioManager.PlaySound("snd_btn");
        ReplayWatching.Open(Games[at].file, Engine.Log);
    }

    public void Turn(int by)
    {
        // At either end the clamp gives back the current page, and the method returns without a
        // sound or a redraw.
        var to = Math.Clamp(Page + by, 0, PageCount - 1);
        if (to == Page)
            return;
        AudioManager.PlaySound("snd_btn");
        Page = to;
        Fill();
    }

    private void TabClick(int index)
    {
        AudioManager.PlaySound("snd_btn");
        Show(index);
    }

    private void Chart()
    {
        // Games runs from newest to oldest, so Take picks the most recent ones and Reverse puts
        // the oldest of them on the left.
        var last = Games.Take(ChartCount).Reverse().ToList();
        // Max throws on an empty list, so that case is handled apart. The lower limit of 1 keeps
        // the division below from dividing by zero when all scores are 0.
        var top = Math.Max(1, last.Count == 0 ? 1 : last.Max(e => e.Header.score));
        for (var i = 0; i < Bars.Length; i++)
        {
            // Heights are relative to the best score shown: 500 against a best of 2000 gives 120 *
            // 500 / 2000 = 30. The minimum of 2 keeps a game with score 0 visible.
            var height = i < last.Count ? MathF.Max(2f, ChartHeight * last[i].Header.score / top) : 0f;
            Bars[i].Node.SizeDelta = Bars[i].Node.SizeDelta with { Y = height };
            // With fewer than 50 games the bars fill up from the left and the rest are hidden.
            Bars[i].Node.SetActive(i < last.Count);
        }
    }

    private void Fill()
    {
        for (var i = 0; i < RowCount; i++)
        {
            var at = Page * RowCount + i;
            var game = at < Games.Count ? Games[at].Header : null;
            // An unused line is hidden whole and keeps its old texts, which are overwritten in the
            // same pass that shows it again.
            RowBtns[i].Node.SetActive(game != null);
            if (game == null)
                continue;
            // Arcade and Level games get their stage after the date, such as " #4"; Classic games
            // get nothing.
            var stage = game.Mode == ReplayMode.Classic ? "" : string.Create(CultureInfo.InvariantCulture, $" #{game.stage}");
            DateTxts[i].Value = game.Date.ToLocalTime().ToString(DateFormat, CultureInfo.InvariantCulture) + stage;
            ScoreTxts[i].Value = game.score.ToString("N0", CultureInfo.InvariantCulture);
            RowsTxts[i].Value = game.rows.ToString(CultureInfo.InvariantCulture);
            TimeTxts[i].Value = Duration(game.Seconds);
            DateTxts[i].Color = ScoreTxts[i].Color = RowsTxts[i].Color = TimeTxts[i].Color = PanelKit.Ink;
        }
        PageTxt!.Value = string.Create(CultureInfo.InvariantCulture, $"{Page + 1} / {PageCount}");
        StatusTxt!.Value = Games.Count == 0 ? UiText.Of(EmptyText) : "";
    }

    /// <summary>Minutes and seconds of play, as m:ss.</summary>
    public static string Duration(double seconds)
    {
        // The cast drops the fraction, so 125.9 seconds become 2:05. Minutes are not carried into
        // hours: 3725 seconds give 62:05.
        var whole = (int)seconds;
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }
}
