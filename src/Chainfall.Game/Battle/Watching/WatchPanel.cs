using System.Globalization;
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Services;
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

    public WatchedBoard[] boards = [];
    public userInfo[] cards = [];
    public Text? timeTxt;
    public Text? statusTxt;

    /// <summary>The projectile, carrying an <see cref="EffectScript"/>, and the node it flies in.</summary>
    public Node? attackEffect;
    public Node? effectParent;

    /// <summary>Where each board's projectiles leave from and land, in the effect node's coordinates.</summary>
    public Vector2[] boardCentres = [];

    /// <summary>The players' account ids, in board order; empty until the watch begins.</summary>
    public readonly string[] playerIds = ["", ""];

    public bool isWatching { get; private set; }

    private IWatchService? _watch;
    private DateTimeOffset? _started;

    private IWatchService watch => _watch ??= Subscribe(GameServices.Watch(engine));

    /// <summary>Opens the panel on <paramref name="battle"/> and asks to watch it.</summary>
    public void open(LiveBattleInfo battle)
    {
        node.SetActive(true);
        isWatching = false;
        _started = battle.startedAt;
        playerIds[0] = playerIds[1] = "";
        foreach (var b in boards)
            b.clear();
        string[] names = [battle.firstName, battle.secondName];
        for (var i = 0; i < cards.Length && i < names.Length; i++)
            cards[i].setUserInfo(new PlayerCard(names[i], PlayerCard.NoPicture, "", "", "", "", ""));
        Status(Connecting);
        watch.Watch(battle.roomId);
    }

    public void closeClick()
    {
        AudioManager.PlaySound("snd_btn");
        close();
    }

    public void close()
    {
        if (_watch != null)
            _watch.StopWatching();
        isWatching = false;
        node.SetActive(false);
    }

    protected override void Update()
    {
        if (timeTxt == null || _started is not { } started)
            return;
#pragma warning disable RS0030 // how long a watched battle has run is told against the server's clock; no rule reads it
        var running = DateTimeOffset.UtcNow - started;
#pragma warning restore RS0030
        timeTxt.text = running < TimeSpan.Zero ? "0:00" : ((int)running.TotalMinutes).ToString(CultureInfo.InvariantCulture) + ":" + running.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        if (_watch == null)
            return;
        _watch.Watching -= OnWatching;
        _watch.MessageReceived -= OnMessage;
        _watch.Ended -= OnEnded;
        if (isWatching)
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
        if (!node.activeSelf || players.Count != boards.Length)
            return;
        isWatching = true;
        _started = startedAt;
        for (var i = 0; i < players.Count; i++)
        {
            playerIds[i] = players[i].id;
            boards[i].setCells(players[i].cells);
            ShowCard(i, players[i].card, players[i].name);
        }
        Status("");
    }

    private void OnMessage(string sender, string text)
    {
        if (!isWatching)
            return;
        var side = Array.IndexOf(playerIds, sender);
        if (side < 0 || !BattleCodec.TrySplit(text, out var kind, out var payload))
            return;
        switch (kind)
        {
            case BattleCodec.Park:
                boards[side].receiveParkBlock(payload);
                break;
            case BattleCodec.Attack:
                boards[side].receiveUserBlockUp(payload);
                break;
            case BattleCodec.Boom:
                if (BattleCodec.TryReadBoom(payload, out var rows))
                    Fly(side, rows);
                break;
            case BattleCodec.User:
            case BattleCodec.Replay:
                boards[side].clear();
                ShowCard(side, payload, "");
                break;
            case BattleCodec.End:
                // The clock stops with the battle.
                _started = null;
                Status((cards[side].myName?.text ?? "") + " TOPPED OUT");
                break;
        }
    }

    private void OnEnded(string reason)
    {
        if (!node.activeSelf)
            return;
        engine.log.LogInformation("the watch ended: {Reason}", Rules.Text.LogText.Payload(reason));
        isWatching = false;
        _started = null;
        Status(Over);
    }

    private void ShowCard(int side, string card, string fallbackName)
    {
        if (BattleCodec.TryReadCard(card, out var read))
            cards[side].setUserInfo(read);
        else if (fallbackName.Length > 0)
            cards[side].setUserInfo(new PlayerCard(BattleCodec.SafeName(fallbackName), PlayerCard.NoPicture, "", "", "", "", ""));
    }

    /// <summary>One projectile per row of the attack, from the attacker's board to the other.</summary>
    private void Fly(int from, int rows)
    {
        if (attackEffect == null || effectParent == null || boardCentres.Length < 2)
            return;
        var start = boardCentres[from];
        var end = boardCentres[1 - from];
        for (var i = 0; i < rows; i++)
        {
            var copy = Instantiate(attackEffect, effectParent);
            copy.anchoredPosition = start;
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
        if (statusTxt != null)
            statusTxt.text = text;
    }
}
