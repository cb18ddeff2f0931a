/*
 * Polls for running battles: Open and Update call Refresh, whose callback hands the answer to
 * Show. Show fills the rows and keeps their battles in _shown, in row order, so Pick can turn a
 * clicked row's index into the battle to watch. Polling pauses while the watch panel is active.
 * RowTxts needs an entry for each of rows, and WatchPanel must be set before polling starts.
 */
using System.Globalization;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Services;
using Chainfall.Game.Texts;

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
    public Text[] RowTxts = [];
    public Text? StatusTxt;
    public WatchPanel WatchPanel = null!;

    private readonly List<LiveBattleInfo> _shown = [];
    private float _sinceAsked;
    /// <summary>
    /// Number of the newest ask; closing raises it too, so an answer still on its way no longer
    /// matches and is dropped.
    /// </summary>
    private int _request;

    public IReadOnlyList<LiveBattleInfo> Shown => _shown;

    public void Open()
    {
        AudioManager.PlaySound("snd_rot");
        Node.SetActive(true);
        // Hides the rows of the last opening until the new answer arrives.
        Show([]);
        Status("");
        Refresh();
    }

    public void CloseClick()
    {
        AudioManager.PlaySound("snd_btn");
        _request++;
        Node.SetActive(false);
    }

    public void Refresh()
    {
        // Counted from the ask, not the answer, so a request that gets no answer is still followed
        // by another.
        _sinceAsked = 0f;
        var request = ++_request;
        GameServices.Watch(Engine).ListLive(list =>
        {
            if (request != _request || !Node.ActiveSelf)
                return;
            Show(list ?? []);
            // A null list reads as unavailable, an empty one as no battles; both leave the rows
            // hidden.
            Status(UiText.Of(list == null ? Unavailable : list.Count == 0 ? Empty : ""));
        });
    }

    protected override void Update()
    {
        _sinceAsked += Engine.DeltaTime;
        if (_sinceAsked >= RefreshSeconds && !WatchPanel.Node.ActiveSelf)
            Refresh();
    }

    public void Row0Click() => Pick(0);

    public void Row1Click() => Pick(1);

    public void Row2Click() => Pick(2);

    public void Row3Click() => Pick(3);

    public void Row4Click() => Pick(4);

    public void Row5Click() => Pick(5);

    public void Pick(int index)
    {
        // Ignores a row that has no battle behind it.
        if (index >= _shown.Count)
            return;
        AudioManager.PlaySound("snd_rot");
        WatchPanel.Open(_shown[index]);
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
            var running = now - b.StartedAt;
            // Minutes run past the hour: 3725 seconds show as 62:05. A start ahead of this clock
            // gives negative parts, which are raised to 0:00.
            var minutes = Math.Max(0, (int)running.TotalMinutes).ToString(CultureInfo.InvariantCulture);
            var seconds = Math.Max(0, running.Seconds).ToString("00", CultureInfo.InvariantCulture);
            RowTxts[i].Value = BattleCodec.SafeName(b.FirstName) + "  vs  " + BattleCodec.SafeName(b.SecondName) + "   " + minutes + ":" + seconds;
        }
    }

    private void Status(string text)
    {
        if (StatusTxt != null)
            StatusTxt.Value = text;
    }
}
