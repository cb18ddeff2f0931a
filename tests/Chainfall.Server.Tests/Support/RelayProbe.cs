/*
 * Turns the callbacks of a relay client into one ordered queue that a test reads at its own pace.
 * The constructor subscribes and wraps each notification in a record or queues its payload as it
 * is; the Next methods take entries out one at a time, and QuietForAsync only looks. Reads give up
 * after a fixed patience, so a missing notification fails the test instead of hanging it.
 */
using System.Threading.Channels;
using Chainfall.Online.Relay;
using Chainfall.Protocol.Relay;

namespace Chainfall.Server.Tests.Support;

/// <summary>Records every notification of a relay client in arrival order, for tests to await one by one.</summary>
public sealed class RelayProbe : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Unbounded, so TryWrite in the handlers does not fail for lack of room and the client is not
    /// held up by a slow test.
    /// </summary>
    private readonly Channel<object> _events = Channel.CreateUnbounded<object>();

    public RelayProbe(RelayClient client)
    {
        Client = client;
        client.Joined += e => _events.Writer.TryWrite(e);
        client.JoinFailed += e => _events.Writer.TryWrite(new Failed(e));
        client.PlayerEntered += e => _events.Writer.TryWrite(new Entered(e));
        client.PlayerLeft += e => _events.Writer.TryWrite(new Left(e));
        client.PlayerLost += e => _events.Writer.TryWrite(new Lost(e));
        client.PlayerAway += (e, seconds) => _events.Writer.TryWrite(new Away(e, seconds));
        client.PlayerBack += e => _events.Writer.TryWrite(new Back(e));
        client.RoomClosed += e => _events.Writer.TryWrite(new RoomClosed(e));
        client.Closing += e => _events.Writer.TryWrite(new Closing(e));
        client.Closed += _ => _events.Writer.TryWrite(new Closed());
        client.MessageReceived += e => _events.Writer.TryWrite(e);
        client.MessageRefused += e => _events.Writer.TryWrite(new Refused(e));
    }

    public RelayClient Client { get; }

    public static async Task<RelayProbe> ConnectAsync(RelayClient client)
    {
        // Subscribing comes before connecting, so a notification raised during the connect is
        // recorded too.
        var probe = new RelayProbe(client);
        await client.ConnectAsync();
        return probe;
    }

    /// <summary>
    /// Takes the next notification and requires it to be exactly T. Nothing is skipped: if a Left
    /// arrives before the expected Entered, the assertion fails and the Left is already consumed.
    /// When nothing comes in time, the read throws OperationCanceledException.
    /// </summary>
    public async Task<T> NextAsync<T>()
    {
        using var timeout = new CancellationTokenSource(Patience);
        var next = await _events.Reader.ReadAsync(timeout.Token);
        return Assert.IsType<T>(next);
    }

    /// <summary>The next notification, whatever it is.</summary>
    public async Task<object> NextAnyAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        return await _events.Reader.ReadAsync(timeout.Token);
    }

    /// <summary>True when nothing arrives within <paramref name="wait"/>.</summary>
    public async Task<bool> QuietForAsync(TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            // Waits without reading, so a notification that breaks the quiet stays queued for the
            // next call. One that was queued earlier and not yet read also counts as noise.
            await _events.Reader.WaitToReadAsync(timeout.Token);
            return false;
        }
        catch (OperationCanceledException)
        {
            return true;
        }
    }

    /// <summary>Opens a room and waits until the caller is in it.</summary>
    public async Task<RoomInfo> CreateRoomAsync()
    {
        await Client.CreateRoomAsync();
        return await NextAsync<RoomInfo>();
    }

    /// <summary>Joins a random open room and waits until the caller is in it.</summary>
    public async Task<RoomInfo> JoinRandomAsync()
    {
        await Client.JoinRandomRoomAsync();
        return await NextAsync<RoomInfo>();
    }

    /// <summary>
    /// The probe owns the client it was given and disposes it.
    /// </summary>
    public ValueTask DisposeAsync() => Client.DisposeAsync();

    public sealed record Failed(string Reason);

    public sealed record Entered(RoomMember Player);

    public sealed record Left(RoomMember Player);

    public sealed record Refused(string Reason);

    public sealed record Lost(RoomMember Player);

    public sealed record Away(RoomMember Player, int Seconds);

    public sealed record Back(RoomMember Player);

    public sealed record RoomClosed(string Reason);

    public sealed record Closing(string Reason);

    public sealed record Closed;
}
