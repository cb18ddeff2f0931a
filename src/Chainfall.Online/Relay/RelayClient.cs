using Chainfall.Online.Accounts;
using Chainfall.Protocol;
using Chainfall.Protocol.Relay;
using Microsoft.AspNetCore.Http.Connections.Client;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Chainfall.Online.Relay;

/// <summary>
/// A connection to the relay hub. Notifications arrive as events, one at a time and in the order the
/// server sent them, on a thread of the connection: a game hands them to its main loop itself. While
/// connected it hands the server a fresh token before the one held expires, so a battle never stops for it.
/// </summary>
public sealed class RelayClient : IAsyncDisposable
{
    /// <summary>How long the client waits for any sign of the server before it calls the link lost.</summary>
    public static readonly TimeSpan ServerTimeout = TimeSpan.FromSeconds(8);

    /// <summary>How often the client shows the server that it is there when it has nothing to send.</summary>
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(3);

    // A renewal starts this long before expiry (or at two thirds of a shorter lifetime).
    private static readonly TimeSpan RenewAhead = TimeSpan.FromMinutes(1);

    private readonly HubConnection _connection;
    private readonly OnlineSession _session;
    private readonly TimeProvider _time;
    private readonly bool _keepTokenFresh;
    private CancellationTokenSource? _renewal;

    /// <param name="configure">Transport settings, e.g. a test server's message handler.</param>
    /// <param name="time">The clock the token's age is judged on.</param>
    /// <param name="keepTokenFresh">Renew the token before it expires on its own (a test that moves the clock by hand may renew itself).</param>
    public RelayClient(OnlineSession session, Action<HttpConnectionOptions>? configure = null, TimeProvider? time = null, bool keepTokenFresh = true)
    {
        _keepTokenFresh = keepTokenFresh;
        ArgumentNullException.ThrowIfNull(session);
        _session = session;
        _time = time ?? TimeProvider.System;
        _connection = new HubConnectionBuilder()
            .WithUrl(new Uri(session.Server, Routes.RelayHub), o =>
            {
                o.AccessTokenProvider = async () => await session.GetTokenAsync();
                configure?.Invoke(o);
            })
            .AddJsonProtocol(o => o.PayloadSerializerOptions.TypeInfoResolverChain.Insert(0, ProtocolJson.Default))
            .Build();
        _connection.ServerTimeout = ServerTimeout;
        _connection.KeepAliveInterval = KeepAlive;
        _connection.On<RoomInfo>(nameof(IRelayClient.Joined), room => Joined?.Invoke(room));
        _connection.On<string>(nameof(IRelayClient.JoinFailed), reason => JoinFailed?.Invoke(reason));
        _connection.On<RoomMember>(nameof(IRelayClient.PlayerEntered), player => PlayerEntered?.Invoke(player));
        _connection.On<RoomMember>(nameof(IRelayClient.PlayerLeft), player => PlayerLeft?.Invoke(player));
        _connection.On<RoomMember>(nameof(IRelayClient.PlayerLost), player => PlayerLost?.Invoke(player));
        _connection.On<RoomMember, int>(nameof(IRelayClient.PlayerAway), (player, seconds) => PlayerAway?.Invoke(player, seconds));
        _connection.On<RoomMember>(nameof(IRelayClient.PlayerBack), player => PlayerBack?.Invoke(player));
        _connection.On<string>(nameof(IRelayClient.RoomClosed), reason => RoomClosed?.Invoke(reason));
        _connection.On<string>(nameof(IRelayClient.Closing), reason => Closing?.Invoke(reason));
        _connection.On<RelayMessage>(nameof(IRelayClient.MessageReceived), message => MessageReceived?.Invoke(message));
        _connection.On<string>(nameof(IRelayClient.MessageRefused), reason => MessageRefused?.Invoke(reason));
        _connection.Closed += error =>
        {
            StopRenewal();
            Closed?.Invoke(error);
            return Task.CompletedTask;
        };
    }

    public event Action<RoomInfo>? Joined;

    public event Action<string>? JoinFailed;

    public event Action<RoomMember>? PlayerEntered;

    public event Action<RoomMember>? PlayerLeft;

    public event Action<RoomMember>? PlayerLost;

    /// <summary>The other member's link dropped mid-battle; its place is held for the seconds given.</summary>
    public event Action<RoomMember, int>? PlayerAway;

    /// <summary>The other member took its held place back.</summary>
    public event Action<RoomMember>? PlayerBack;

    public event Action<string>? RoomClosed;

    /// <summary>The server says why it is about to close this connection (the account connected again, the token expired).</summary>
    public event Action<string>? Closing;

    public event Action<RelayMessage>? MessageReceived;

    public event Action<string>? MessageRefused;

    /// <summary>The connection ended; the exception says why when it was not asked for.</summary>
    public event Action<Exception?>? Closed;

    public bool IsConnected => _connection.State == HubConnectionState.Connected;

    public async Task ConnectAsync(CancellationToken ct = default)
    {
        await _connection.StartAsync(ct);
        if (!_keepTokenFresh)
            return;
        var renewal = new CancellationTokenSource();
        Interlocked.Exchange(ref _renewal, renewal)?.Cancel();
        _ = KeepTokenFreshAsync(renewal.Token);
    }

    public Task JoinRandomRoomAsync(CancellationToken ct = default) => _connection.SendAsync(nameof(IRelayHub.JoinRandomRoom), ct);

    public Task CreateRoomAsync(CancellationToken ct = default) => _connection.SendAsync(nameof(IRelayHub.CreateRoom), ct);

    public Task LeaveRoomAsync(CancellationToken ct = default) => _connection.SendAsync(nameof(IRelayHub.LeaveRoom), ct);

    /// <summary>Takes back this account's held place in <paramref name="roomId"/> (connect first, through any node); the room as
    /// it stands. A refusal comes as a <see cref="HubException"/> whose message holds the reason.</summary>
    public Task<RoomInfo> RejoinAsync(string roomId, CancellationToken ct = default) =>
        _connection.InvokeAsync<RoomInfo>(nameof(IRelayHub.Rejoin), roomId, ct);

    /// <summary>Signs in again and hands the fresh token to the server over this connection.</summary>
    public async Task RenewTokenAsync(CancellationToken ct = default)
    {
        var token = await _session.RenewTokenAsync(ct);
        await _connection.InvokeAsync(nameof(IRelayHub.RenewToken), token, ct);
    }

    /// <summary>Sends <paramref name="text"/> to the other member of the room, without waiting for the server's answer.</summary>
    public Task SendAsync(string text, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > RelayLimits.MaxMessageLength)
            throw new ArgumentException($"a relayed message holds at most {RelayLimits.MaxMessageLength} characters", nameof(text));
        return _connection.SendAsync(nameof(IRelayHub.Send), text, ct);
    }

    public async Task DisconnectAsync(CancellationToken ct = default)
    {
        StopRenewal();
        await _connection.StopAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        StopRenewal();
        await _connection.DisposeAsync();
    }

    private async Task KeepTokenFreshAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            var left = (_session.TokenExpiresAt ?? _time.GetUtcNow()) - _time.GetUtcNow();
            var ahead = left > RenewAhead * 3 ? RenewAhead : left / 3;
            try
            {
                await Task.Delay(left - ahead > TimeSpan.FromSeconds(1) ? left - ahead : TimeSpan.FromSeconds(1), _time, ct);
                await RenewTokenAsync(ct);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or HubException or InvalidOperationException or IOException)
            {
                // The next round tries again a second later; a token that runs out meanwhile ends the link, which the game handles.
            }
        }
    }

    private void StopRenewal()
    {
        if (Interlocked.Exchange(ref _renewal, null) is not { } renewal)
            return;
        renewal.Cancel();
        renewal.Dispose();
    }
}
