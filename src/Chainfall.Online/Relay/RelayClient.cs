using Chainfall.Online.Accounts;
using Chainfall.Protocol;
using Chainfall.Protocol.Relay;
using Microsoft.AspNetCore.Http.Connections.Client;
using Microsoft.AspNetCore.SignalR.Client;

namespace Chainfall.Online.Relay;

/// <summary>
/// A connection to the relay hub. Notifications arrive as events, one at a time and in the order the
/// server sent them, on a thread of the connection: a game hands them to its main loop itself.
/// </summary>
public sealed class RelayClient : IAsyncDisposable
{
    private readonly HubConnection _connection;

    /// <param name="configure">Transport settings, e.g. a test server's message handler.</param>
    public RelayClient(OnlineSession session, Action<HttpConnectionOptions>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        _connection = new HubConnectionBuilder()
            .WithUrl(new Uri(session.Server, Routes.RelayHub), o =>
            {
                o.AccessTokenProvider = async () => await session.GetTokenAsync();
                configure?.Invoke(o);
            })
            .Build();
        _connection.On<RoomInfo>(nameof(IRelayClient.Joined), room => Joined?.Invoke(room));
        _connection.On<string>(nameof(IRelayClient.JoinFailed), reason => JoinFailed?.Invoke(reason));
        _connection.On<RoomMember>(nameof(IRelayClient.PlayerEntered), player => PlayerEntered?.Invoke(player));
        _connection.On<RoomMember>(nameof(IRelayClient.PlayerLeft), player => PlayerLeft?.Invoke(player));
        _connection.On<RelayMessage>(nameof(IRelayClient.MessageReceived), message => MessageReceived?.Invoke(message));
        _connection.On<string>(nameof(IRelayClient.MessageRefused), reason => MessageRefused?.Invoke(reason));
        _connection.Closed += error =>
        {
            Closed?.Invoke(error);
            return Task.CompletedTask;
        };
    }

    public event Action<RoomInfo>? Joined;

    public event Action<string>? JoinFailed;

    public event Action<RoomMember>? PlayerEntered;

    public event Action<RoomMember>? PlayerLeft;

    public event Action<RelayMessage>? MessageReceived;

    public event Action<string>? MessageRefused;

    /// <summary>The connection ended; the exception says why when it was not asked for.</summary>
    public event Action<Exception?>? Closed;

    public bool IsConnected => _connection.State == HubConnectionState.Connected;

    public Task ConnectAsync(CancellationToken ct = default) => _connection.StartAsync(ct);

    public Task JoinRandomRoomAsync(CancellationToken ct = default) => _connection.SendAsync(nameof(IRelayHub.JoinRandomRoom), ct);

    public Task CreateRoomAsync(CancellationToken ct = default) => _connection.SendAsync(nameof(IRelayHub.CreateRoom), ct);

    public Task LeaveRoomAsync(CancellationToken ct = default) => _connection.SendAsync(nameof(IRelayHub.LeaveRoom), ct);

    /// <summary>Sends <paramref name="text"/> to the other member of the room, without waiting for the server's answer.</summary>
    public Task SendAsync(string text, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > RelayLimits.MaxMessageLength)
            throw new ArgumentException($"a relayed message holds at most {RelayLimits.MaxMessageLength} characters", nameof(text));
        return _connection.SendAsync(nameof(IRelayHub.Send), text, ct);
    }

    public Task DisconnectAsync(CancellationToken ct = default) => _connection.StopAsync(ct);

    public ValueTask DisposeAsync() => _connection.DisposeAsync();
}
