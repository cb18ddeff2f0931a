/*
 * Turns the watch client's connection events into the game's callbacks. Watch names a room and
 * clears the previous state; Viewed then gathers player views while messages wait in _early, and
 * once the battle has begun Pass filters each message by its sender's sequence number. Event
 * handlers run as work queued through post, but Watch and StopWatching change the same unlocked
 * fields directly, so call them on the thread that runs the queue.
 */
using Chainfall.Game.Services;
using Chainfall.Online.Relay;
using Chainfall.Protocol.Relay;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Online.GameServices;

/// <summary>
/// The game's watch interface on the watch hub. Everything is handed to <c>post</c> (the engine's
/// main-thread queue) in arrival order. The battle's players may sit on two server nodes, each sending the view of
/// its player and then its player's messages: the watch begins when both players' views are in, and a message is
/// passed on only after its player's view, only when that view does not already hold it, in its player's order.
/// </summary>
public sealed class OnlineWatchService : IWatchService
{
    private readonly WatchClient _client;
    private readonly Action<Action> _post;
    private readonly ILogger _log;
    /// <summary>
    /// Account ids by room id, in the order of the last list fetched; Viewed sorts the players by
    /// it.
    /// </summary>
    private readonly Dictionary<string, List<string>> _listed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PlayerView> _views = new(StringComparer.Ordinal);
    /// <summary>
    /// The highest sequence number already shown for each player, starting from the one in its
    /// view.
    /// </summary>
    private readonly Dictionary<string, long> _seqs = new(StringComparer.Ordinal);
    private readonly List<WatchedMessage> _early = [];
    private string? _roomId;
    private bool _begun;

    public OnlineWatchService(WatchClient client, Action<Action> post, ILogger<OnlineWatchService>? log = null)
    {
        _client = client;
        _post = post;
        _log = log ?? NullLogger<OnlineWatchService>.Instance;
        client.Watching += view => _post(() => Viewed(view));
        client.Relayed += message => _post(() =>
        {
            // A message still queued when the watch stops or ends finds no room here and is
            // dropped.
            if (_roomId is null)
                return;
            if (_begun)
                Pass(message);
            else
                _early.Add(message);
        });
        client.WatchEnded += reason => _post(() =>
        {
            // Reset comes before the event, so a handler that starts another watch at once does
            // not have its new state wiped.
            Reset(null);
            Ended?.Invoke(reason);
        });
    }

    public event Action<IReadOnlyList<WatchedPlayer>, DateTimeOffset>? Watching;

    public event Action<string, string>? MessageReceived;

    public event Action<string>? Ended;

    public void ListLive(Action<IReadOnlyList<LiveBattleInfo>?> done) => _ = ListAsync(done);

    public void Watch(string roomId)
    {
        Reset(roomId);
        // Not awaited: any link failure, not just a refusal by the hub, reaches the game later as
        // Ended with this reason.
        _ = RunAsync(() => _client.WatchAsync(roomId), WatchRefusals.NoSuchBattle);
    }

    public void StopWatching()
    {
        Reset(null);
        // With no failure reason, a stop that fails is only logged.
        _ = RunAsync(() => _client.StopWatchingAsync(), null);
    }

    private void Reset(string? roomId)
    {
        _roomId = roomId;
        _begun = false;
        _views.Clear();
        _seqs.Clear();
        _early.Clear();
    }

    private void Viewed(BattleView view)
    {
        if (view.RoomId != _roomId || _begun)
            return;
        // TryAdd keeps a player's first view if a second one arrives before the watch begins.
        foreach (var player in view.Players)
            _views.TryAdd(player.AccountId, player);
        if (_views.Count < RelayLimits.RoomCapacity)
            return;
        _begun = true;
        // The players in the list's order, so that each keeps its side of the screen whichever node answered first.
        var order = _listed.GetValueOrDefault(view.RoomId) ?? [];
        // With A, B listed and B's view in first, the indexes 1 and 0 still give A, B. Players not
        // in the list sort last.
        var players = _views.Values.OrderBy(p => order.IndexOf(p.AccountId) is var i and >= 0 ? i : int.MaxValue).ToList();
        // Must precede the replay of _early: with a view at 5, waiting messages 4 and 5 are
        // skipped and 6 is passed on.
        foreach (var player in players)
            _seqs[player.AccountId] = player.Seq;
        Watching?.Invoke([.. players.Select(p => new WatchedPlayer(p.AccountId, p.UserName, p.Card, p.Cells, p.Away))], view.StartedAt);
        foreach (var message in _early)
            Pass(message);
        _early.Clear();
    }

    private void Pass(WatchedMessage message)
    {
        var sender = message.Message.SenderId;
        // Gaps are accepted: after 5, number 8 passes and a later 7 is dropped.
        if (!_seqs.TryGetValue(sender, out var seq) || message.Seq <= seq)
            return;
        _seqs[sender] = message.Seq;
        MessageReceived?.Invoke(sender, message.Message.Text);
    }

    private async Task ListAsync(Action<IReadOnlyList<LiveBattleInfo>?> done)
    {
        try
        {
            var battles = await _client.ListLiveAsync();
            // Posted ahead of done, so the player order is stored before the game can pick a
            // battle from the list.
            _post(() =>
            {
                _listed.Clear();
                foreach (var b in battles)
                    _listed[b.RoomId] = [.. b.Players.Select(p => p.AccountId)];
            });
            var list = battles.Where(b => b.Players.Count == 2)
                .Select(b => new LiveBattleInfo(b.RoomId, b.Players[0].UserName, b.Players[1].UserName, b.StartedAt)).ToList();
            _post(() => done(list));
        }
        catch (Exception e) when (IsLinkFailure(e))
        {
            _log.LogInformation("The list of live battles is not available: {Reason}", e.GetType().Name);
            // Null means the list could not be fetched; an empty list means no battles to show.
            _post(() => done(null));
        }
    }

    private async Task RunAsync(Func<Task> call, string? failure)
    {
        try
        {
            await call();
        }
        catch (Exception e) when (IsLinkFailure(e))
        {
            _log.LogInformation("A watch request failed: {Reason}", e.GetType().Name);
            if (failure != null)
                _post(() => Ended?.Invoke(failure));
        }
    }

    private static bool IsLinkFailure(Exception e) =>
        e is HttpRequestException or HubException or InvalidOperationException or IOException or OperationCanceledException;
}
