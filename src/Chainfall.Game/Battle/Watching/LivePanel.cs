using System.Globalization;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Services;

namespace Chainfall.Game.Battle.Watching;

/// <summary>
/// The "Live" list: the battles in progress with their players and how long they have run, asked for
/// again every few seconds while the list is open; choosing one opens it in the watch panel.
/// </summary>
public sealed class LivePanel : Component
{
    public const float RefreshSeconds = 2f;
    public const string Empty = "NO BATTLES RIGHT NOW";
    public const string Unavailable = "NOT AVAILABLE";

    public Node[] rows = [];
    public Text[] rowTxts = [];
    public Text? statusTxt;
    public WatchPanel watchPanel = null!;

    private readonly List<LiveBattleInfo> _shown = [];
    private float _sinceAsked;
    private int _request;

    public IReadOnlyList<LiveBattleInfo> shown => _shown;

    public void open()
    {
        AudioManager.PlaySound("snd_rot");
        node.SetActive(true);
        Show([]);
        Status("");
        refresh();
    }

    public void closeClick()
    {
        AudioManager.PlaySound("snd_btn");
        _request++;
        node.SetActive(false);
    }

    public void refresh()
    {
        _sinceAsked = 0f;
        var request = ++_request;
        GameServices.Watch(engine).ListLive(list =>
        {
            if (request != _request || !node.activeSelf)
                return;
            Show(list ?? []);
            Status(list == null ? Unavailable : list.Count == 0 ? Empty : "");
        });
    }

    protected override void Update()
    {
        _sinceAsked += engine.deltaTime;
        if (_sinceAsked >= RefreshSeconds && !watchPanel.node.activeSelf)
            refresh();
    }

    public void row0Click() => pick(0);

    public void row1Click() => pick(1);

    public void row2Click() => pick(2);

    public void row3Click() => pick(3);

    public void row4Click() => pick(4);

    public void row5Click() => pick(5);

    public void pick(int index)
    {
        if (index >= _shown.Count)
            return;
        AudioManager.PlaySound("snd_rot");
        watchPanel.open(_shown[index]);
    }

    private void Show(IReadOnlyList<LiveBattleInfo> list)
    {
        _shown.Clear();
        _shown.AddRange(list.Take(rows.Length));
#pragma warning disable RS0030 // how long a watched battle has run is told against the server's clock; no rule reads it
        var now = DateTimeOffset.UtcNow;
#pragma warning restore RS0030
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i].SetActive(i < _shown.Count);
            if (i >= _shown.Count)
                continue;
            var b = _shown[i];
            var running = now - b.startedAt;
            var minutes = Math.Max(0, (int)running.TotalMinutes).ToString(CultureInfo.InvariantCulture);
            var seconds = Math.Max(0, running.Seconds).ToString("00", CultureInfo.InvariantCulture);
            rowTxts[i].text = BattleCodec.SafeName(b.firstName) + "  vs  " + BattleCodec.SafeName(b.secondName) + "   " + minutes + ":" + seconds;
        }
    }

    private void Status(string text)
    {
        if (statusTxt != null)
            statusTxt.text = text;
    }
}
