using System.Globalization;
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.UI;
using Chainfall.Game.Controls;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Replays;

namespace Chainfall.Game.Scenes.ServiceScreens;

/// <summary>
/// The player's own games, from the replays kept in the profile: one tab per mode, a chart of the last
/// <see cref="ChartCount"/> scores (oldest on the left), and a page of games, newest first, each opening its
/// replay in the viewer.
/// </summary>
public sealed class RecordsScreen : Component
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
    public static readonly ReplayMode[] TabModes = [ReplayMode.Classic, ReplayMode.Arcade, ReplayMode.Level];

    public ReplayLibrary library = null!;
    public Image[] tabImgs = [];
    public Button[] rowBtns = [];
    public Text[] dateTxts = [];
    public Text[] scoreTxts = [];
    public Text[] rowsTxts = [];
    public Text[] timeTxts = [];
    public Image[] bars = [];
    public Text? pageTxt;
    public Text? statusTxt;
    public int selected = -1;
    public int page;

    /// <summary>The games of the selected mode, newest first.</summary>
    public IReadOnlyList<ReplayLibrary.Entry> games { get; private set; } = [];

    public int pageCount => Math.Max(1, (games.Count + RowCount - 1) / RowCount);

    /// <summary>Opens the screen on the Classic tab, or brings back the one already open.</summary>
    public static RecordsScreen Open(GameEngine engine, ReplayLibrary library)
    {
        var open = engine.FindObjectOfType<RecordsScreen>();
        if (open != null)
            return open;
        var (root, panel) = ServiceScreenLayout.Frame(engine, NodeName, "Image/icon_video", "RECORDS");
        var screen = root.AddComponent<RecordsScreen>();
        screen.library = library;
        ServiceScreenLayout.CloseButton(engine, panel, screen, nameof(closeClick));

        screen.tabImgs = new Image[TabNames.Length];
        for (var i = 0; i < TabNames.Length; i++)
        {
            var index = i;
            var tab = PanelKit.Picture(engine, panel, "tab_" + i, "Image/btn_purple", new Vector2(-180f + 180f * i, 360f), new Vector2(170f, 84f));
            tab.node.AddComponent<Button>().onClick.AddListener(() => screen.TabClick(index));
            PanelKit.Label(engine, tab.node, "caption", TabNames[i], 28f, Vector2.Zero, new Vector2(170f, 60f));
            screen.tabImgs[i] = tab;
        }

        var chart = PanelKit.Picture(engine, panel, "chart", "Image/panel_small", new Vector2(0f, ChartY), new Vector2(ChartWidth + 20f, ChartHeight + 20f));
        chart.color = new Color(0.16f, 0.18f, 0.40f, 0.9f);
        chart.raycastTarget = false;
        screen.bars = new Image[ChartCount];
        var slot = ChartWidth / ChartCount;
        for (var i = 0; i < ChartCount; i++)
        {
            var bar = PanelKit.Picture(engine, chart.node, "bar_" + i, "Image/rect", new Vector2(-ChartWidth / 2f + slot * (i + 0.5f), -ChartHeight / 2f), new Vector2(slot - 2f, 0f));
            bar.node.pivot = new Vector2(0.5f, 0f);
            bar.color = PanelKit.Gold;
            bar.raycastTarget = false;
            screen.bars[i] = bar;
        }

        ServiceScreenLayout.Cell(engine, panel, "head_date", -300f, 150f, 240f, 24f, TextAlign.MiddleLeft).text = "DATE";
        ServiceScreenLayout.Cell(engine, panel, "head_score", -90f, 150f, 150f, 24f, TextAlign.MiddleRight).text = "SCORE";
        ServiceScreenLayout.Cell(engine, panel, "head_rows", 90f, 150f, 70f, 24f, TextAlign.MiddleRight).text = "ROWS";
        ServiceScreenLayout.Cell(engine, panel, "head_time", 160f, 150f, 90f, 24f, TextAlign.MiddleRight).text = "TIME";
        screen.rowBtns = new Button[RowCount];
        screen.dateTxts = new Text[RowCount];
        screen.scoreTxts = new Text[RowCount];
        screen.rowsTxts = new Text[RowCount];
        screen.timeTxts = new Text[RowCount];
        for (var i = 0; i < RowCount; i++)
        {
            var index = i;
            var y = 95f - 66f * i;
            var line = PanelKit.Picture(engine, panel, "row_" + i, "Image/panel_small", new Vector2(0f, y), new Vector2(640f, 60f));
            line.color = new Color(1f, 1f, 1f, 0.35f);
            screen.rowBtns[i] = line.node.AddComponent<Button>();
            screen.rowBtns[i].onClick.AddListener(() => screen.Watch(index));
            screen.dateTxts[i] = ServiceScreenLayout.Cell(engine, line.node, "date", -300f, 0f, 240f, RowFontSize, TextAlign.MiddleLeft);
            screen.scoreTxts[i] = ServiceScreenLayout.Cell(engine, line.node, "score", -90f, 0f, 150f, RowFontSize, TextAlign.MiddleRight);
            screen.rowsTxts[i] = ServiceScreenLayout.Cell(engine, line.node, "rows", 90f, 0f, 70f, RowFontSize, TextAlign.MiddleRight);
            screen.timeTxts[i] = ServiceScreenLayout.Cell(engine, line.node, "time", 160f, 0f, 90f, RowFontSize, TextAlign.MiddleRight);
            PanelKit.Picture(engine, line.node, "watch", "Image/icon_video", new Vector2(285f, 0f), new Vector2(44f, 44f)).raycastTarget = false;
        }

        var prev = PanelKit.Picture(engine, panel, "prevBtn", "Image/btn_round", new Vector2(-200f, -440f), new Vector2(84f, 84f));
        prev.node.AddComponent<Button>().onClick.AddListener(() => screen.Turn(-1));
        PanelKit.Label(engine, prev.node, "caption", "<", 40f, Vector2.Zero, new Vector2(84f, 60f));
        var next = PanelKit.Picture(engine, panel, "nextBtn", "Image/btn_round", new Vector2(200f, -440f), new Vector2(84f, 84f));
        next.node.AddComponent<Button>().onClick.AddListener(() => screen.Turn(1));
        PanelKit.Label(engine, next.node, "caption", ">", 40f, Vector2.Zero, new Vector2(84f, 60f));
        screen.pageTxt = PanelKit.Label(engine, panel, "pageTxt", "", 30f, new Vector2(0f, -440f), new Vector2(260f, 60f), PanelKit.Ink);
        screen.statusTxt = ServiceScreenLayout.Status(engine, panel, -100f);
        screen.Show(0);
        return screen;
    }

    public void closeClick()
    {
        AudioManager.PlaySound("snd_btn");
        Destroy(node);
    }

    /// <summary>Shows the games of tab <paramref name="index"/>, read anew from the library.</summary>
    public void Show(int index)
    {
        selected = index;
        page = 0;
        for (var i = 0; i < tabImgs.Length; i++)
            tabImgs[i].color = new Color(1f, 1f, 1f, i == index ? 1f : 0.5f);
        games = [.. library.List().Where(e => e.header.mode == TabModes[index])];
        Chart();
        Fill();
    }

    /// <summary>Opens the game on line <paramref name="line"/> of the page in the viewer.</summary>
    public void Watch(int line)
    {
        var at = page * RowCount + line;
        if (at >= games.Count)
            return;
        AudioManager.PlaySound("snd_btn");
        ReplayWatching.Open(games[at].file, engine.log);
    }

    public void Turn(int by)
    {
        var to = Math.Clamp(page + by, 0, pageCount - 1);
        if (to == page)
            return;
        AudioManager.PlaySound("snd_btn");
        page = to;
        Fill();
    }

    protected override void Update()
    {
        if (ActionInput.BackPressed(engine.input))
            closeClick();
    }

    private void TabClick(int index)
    {
        AudioManager.PlaySound("snd_btn");
        Show(index);
    }

    private void Chart()
    {
        var last = games.Take(ChartCount).Reverse().ToList();
        var top = Math.Max(1, last.Count == 0 ? 1 : last.Max(e => e.header.score));
        for (var i = 0; i < bars.Length; i++)
        {
            var height = i < last.Count ? MathF.Max(2f, ChartHeight * last[i].header.score / top) : 0f;
            bars[i].node.sizeDelta = bars[i].node.sizeDelta with { Y = height };
            bars[i].node.SetActive(i < last.Count);
        }
    }

    private void Fill()
    {
        for (var i = 0; i < RowCount; i++)
        {
            var at = page * RowCount + i;
            var game = at < games.Count ? games[at].header : null;
            rowBtns[i].node.SetActive(game != null);
            if (game == null)
                continue;
            var stage = game.mode == ReplayMode.Classic ? "" : string.Create(CultureInfo.InvariantCulture, $" #{game.stage}");
            dateTxts[i].text = game.date.ToLocalTime().ToString(DateFormat, CultureInfo.InvariantCulture) + stage;
            scoreTxts[i].text = game.score.ToString("N0", CultureInfo.InvariantCulture);
            rowsTxts[i].text = game.rows.ToString(CultureInfo.InvariantCulture);
            timeTxts[i].text = Duration(game.seconds);
            dateTxts[i].color = scoreTxts[i].color = rowsTxts[i].color = timeTxts[i].color = PanelKit.Ink;
        }
        pageTxt!.text = string.Create(CultureInfo.InvariantCulture, $"{page + 1} / {pageCount}");
        statusTxt!.text = games.Count == 0 ? EmptyText : "";
    }

    /// <summary>Minutes and seconds of play, as m:ss.</summary>
    public static string Duration(double seconds)
    {
        var whole = (int)seconds;
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }
}
