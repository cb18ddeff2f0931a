using Chainfall.Game.Services;
using Chainfall.Online.Relay;
using Chainfall.Protocol.Relay;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Online.GameServices;

/// <summary>
/// The game's watch interface on the watch hub. Everything is handed to <c>post</c> (the engine's
/// main-thread queue) in arrival order; a message is passed on only after the starting view, and only
/// when the view does not already hold it.
/// </summary>
public sealed class OnlineWatchService : IWatchService
{
    private readonly WatchClient _client;
    private readonly Action<Action> _post;
    private readonly ILogger _log;
    private long _seq = -1;

    public OnlineWatchService(WatchClient client, Action<Action> post, ILogger<OnlineWatchService>? log = null)
    {
        _client = client;
        _post = post;
        _log = log ?? NullLogger<OnlineWatchService>.Instance;
        client.Watching += view => _post(() =>
        {
            _seq = view.Seq;
            Watching?.Invoke([.. view.Players.Select(p => new WatchedPlayer(p.AccountId, p.UserName, p.Card, p.Cells))], view.StartedAt);
        });
        client.Relayed += message => _post(() =>
        {
            if (_seq < 0 || message.Seq <= _seq)
                return;
            _seq = message.Seq;
            MessageReceived?.Invoke(message.Message.SenderId, message.Message.Text);
        });
        client.WatchEnded += reason => _post(() =>
        {
            _seq = -1;
            Ended?.Invoke(reason);
        });
    }

    public event Action<IReadOnlyList<WatchedPlayer>, DateTimeOffset>? Watching;

    public event Action<string, string>? MessageReceived;

    public event Action<string>? Ended;

    public void ListLive(Action<IReadOnlyList<LiveBattleInfo>?> done) => _ = ListAsync(done);

    public void Watch(string roomId)
    {
        _seq = -1;
        _ = RunAsync(() => _client.WatchAsync(roomId), WatchRefusals.NoSuchBattle);
    }

    public void StopWatching()
    {
        _seq = -1;
        _ = RunAsync(() => _client.StopWatchingAsync(), null);
    }

    private async Task ListAsync(Action<IReadOnlyList<LiveBattleInfo>?> done)
    {
        try
        {
            var battles = await _client.ListLiveAsync();
            var list = battles.Where(b => b.Players.Count == 2)
                .Select(b => new LiveBattleInfo(b.RoomId, b.Players[0].UserName, b.Players[1].UserName, b.StartedAt)).ToList();
            _post(() => done(list));
        }
        catch (Exception e) when (IsLinkFailure(e))
        {
            _log.LogInformation("The list of live battles is not available: {Reason}", e.GetType().Name);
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
