using System.Globalization;
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Services;
using Chainfall.Game.Texts;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Battle.Watching;

/// <summary>
/// A watched battle, read-only: both players' boards at full size side by side, their cards, how long
/// the battle has run, and the attacks flying from one board to the other. It starts from the relay's
/// view of both boards and follows every message of either player after it; it sends nothing.
/// </summary>
public sealed class WatchPanel : Component
{
    public const string Connecting = "CONNECTING...";
    public const string Over = "BATTLE OVER";

    public WatchedBoard[] Boards = [];
    public userInfo[] Cards = [];
    public Text? TimeTxt;
    public Text? StatusTxt;

    /// <summary>The projectile, carrying an <see cref="EffectScript"/>, and the node it flies in.</summary>
    public Node? attackEffect;
    public Node? EffectParent;

    /// <summary>Where each board's projectiles leave from and land, in the effect node's coordinates.</summary>
    public Vector2[] BoardCentres = [];

    /// <summary>The players' account ids, in board order; empty until the watch begins.</summary>
    public readonly string[] PlayerIds = ["", ""];

    /// <summary>Which players' links had dropped when the watch began, until each is heard from again.</summary>
    public readonly bool[] PlayersAway = [false, false];

    public bool IsWatching { get; private set; }

    private IWatchService? _watch;
    private DateTimeOffset? _started;

    private IWatchService Watch => _watch ??= Subscribe(GameServices.Watch(Engine));

    /// <summary>Opens the panel on <paramref name="battle"/> and asks to watch it.</summary>
    public void Open(LiveBattleInfo battle)
    {
        Node.SetActive(true);
        IsWatching = false;
        _started = battle.StartedAt;
        PlayerIds[0] = PlayerIds[1] = "";
        PlayersAway[0] = PlayersAway[1] = false;
        foreach (var b in Boards)
            b.clear();
        string[] names = [battle.FirstName, battle.SecondName];
        for (var i = 0; i < Cards.Length && i < names.Length; i++)
            Cards[i].setUserInfo(new PlayerCard(names[i], PlayerCard.NoPicture, "", "", "", "", ""));
        Status(UiText.Of(Connecting));
        Watch.Watch(battle.RoomId);
    }

    public void CloseClick()
    {
        AudioManager.PlaySound("snd_btn");
        Close();
    }

    public void Close()
    {
        if (_watch != null)
            _watch.StopWatching();
        IsWatching = false;
        Node.SetActive(false);
    }

    protected override void Update()
    {
        if (TimeTxt == null || _started is not { } started)
            return;
#pragma warning disable RS0030 // how long a watched battle has run is told against the server's clock; no rule reads it
        var running = DateTimeOffset.UtcNow - started;
#pragma warning restore RS0030
        TimeTxt.Value = running < TimeSpan.Zero ? "0:00" : ((int)running.TotalMinutes).ToString(CultureInfo.InvariantCulture) + ":" + running.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        if (_watch == null)
            return;
        _watch.Watching -= OnWatching;
        _watch.MessageReceived -= OnMessage;
        _watch.Ended -= OnEnded;
        if (IsWatching)
            _watch.StopWatching();
    }

    private IWatchService Subscribe(IWatchService service)
    {
        service.Watching += OnWatching;
        service.MessageReceived += OnMessage;
        service.Ended += OnEnded;
        return service;
    }

    private void OnWatching(IReadOnlyList<WatchedPlayer> players, DateTimeOffset startedAt)
    {
        if (!Node.ActiveSelf || players.Count != Boards.Length)
            return;
        IsWatching = true;
        _started = startedAt;
        for (var i = 0; i < players.Count; i++)
        {
            PlayerIds[i] = players[i].id;
            PlayersAway[i] = players[i].Away;
            Boards[i].SetCells(players[i].cells);
            ShowCard(i, players[i].card, players[i].name);
        }
        ShowAway();
    }

    // The players' own screens count the grace down; a watcher is only told who is gone.
    private void ShowAway()
    {
        var away = Array.IndexOf(PlayersAway, true);
        Status(away < 0 ? "" : UiText.Format("{0} IS AWAY", Cards[away].myName?.Value ?? ""));
    }

    private void OnMessage(string sender, string text)
    {
        if (!IsWatching)
            return;
        var side = Array.IndexOf(PlayerIds, sender);
        if (side < 0 || !BattleCodec.TrySplit(text, out var kind, out var payload))
            return;
        // Anything a player sends after the watch began means it is back.
        if (PlayersAway[side])
        {
            PlayersAway[side] = false;
            ShowAway();
        }
        switch (kind)
        {
            case BattleCodec.Park:
                Boards[side].receiveParkBlock(payload);
                break;
            case BattleCodec.Attack:
                Boards[side].receiveUserBlockUp(payload);
                break;
            case BattleCodec.Boom:
                if (BattleCodec.TryReadBoom(payload, out var rows))
                    Fly(side, rows);
                break;
            case BattleCodec.User:
            case BattleCodec.Replay:
                Boards[side].clear();
                ShowCard(side, payload, "");
                break;
            case BattleCodec.End:
                // The clock stops with the battle.
                _started = null;
                Status(UiText.Format("{0} TOPPED OUT", Cards[side].myName?.Value ?? ""));
                break;
        }
    }

    private void OnEnded(string reason)
    {
        if (!Node.ActiveSelf)
            return;
        Engine.Log.LogInformation("the watch ended: {Reason}", Rules.Text.LogText.Payload(reason));
        IsWatching = false;
        _started = null;
        Status(UiText.Of(Over));
    }

    private void ShowCard(int side, string card, string fallbackName)
    {
        if (BattleCodec.TryReadCard(card, out var read))
            Cards[side].setUserInfo(read);
        else if (fallbackName.Length > 0)
            Cards[side].setUserInfo(new PlayerCard(BattleCodec.SafeName(fallbackName), PlayerCard.NoPicture, "", "", "", "", ""));
    }

    /// <summary>One projectile per row of the attack, from the attacker's board to the other.</summary>
    private void Fly(int from, int rows)
    {
        if (attackEffect == null || EffectParent == null || BoardCentres.Length < 2)
            return;
        var start = BoardCentres[from];
        var end = BoardCentres[1 - from];
        for (var i = 0; i < rows; i++)
        {
            var copy = Instantiate(attackEffect, EffectParent);
            copy.AnchoredPosition = start;
            if (copy.GetComponent<EffectScript>() is not { } effect)
                continue;
            (effect.StartPointX, effect.StartPointY) = (start.X, start.Y);
            (effect.ControlPointX, effect.ControlPointY) = ((start.X + end.X) / 2f, start.Y + 260f + (60f * i));
            (effect.EndPointX, effect.EndPointY) = (end.X, end.Y);
            effect.isMove = true;
        }
    }

    private void Status(string text)
    {
        if (StatusTxt != null)
            StatusTxt.Value = text;
    }
}
