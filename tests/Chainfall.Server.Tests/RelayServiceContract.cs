/*
 * Runs the same relay scenarios against two implementations of IRelayService, one on an in-memory
 * network and one on a client of an in-process server. A derived class supplies players through
 * PlayerAsync and hands Loop.Post to its relays. The tests then pump Loop until the event log
 * shows that a step has landed before taking the next one. Handlers are attached first, then comes
 * Connect, then "ready", and only then room calls.
 */
using Chainfall.Game.Services;
using Chainfall.Online.GameServices;
using Chainfall.Server.Tests.Support;

namespace Chainfall.Server.Tests;

/// <summary>The game's relay interface behaves alike on the relay hub and on the in-memory network used by battle tests.</summary>
public abstract class RelayServiceContract
{
    protected MainLoop Loop { get; } = new();

    /// <summary>A player on the relay, the name the others see it by and the account id its messages carry.</summary>
    protected abstract Task<(IRelayService Relay, string Name, string Id)> PlayerAsync(string name);

    /// <summary>
    /// Messages are kept apart from events, so a test can assert the exact event sequence without
    /// messages mixed into it.
    /// </summary>
    private sealed class Log
    {
        public List<string> Events { get; } = [];

        public List<(string Sender, string Text)> Messages { get; } = [];
    }

    /// <summary>
    /// Must run before Connect: a "ready" raised earlier would go unrecorded and
    /// ConnectedWithIdAsync would wait for it in vain.
    /// </summary>
    private static Log Record(IRelayService relay)
    {
        var log = new Log();
        relay.Ready += () => log.Events.Add("ready");
        relay.JoinRandomFailed += _ => log.Events.Add("failed");
        relay.RoomJoined += () => log.Events.Add("joined");
        relay.PlayerEntered += p => log.Events.Add("entered " + p);
        relay.PlayerLeft += p => log.Events.Add("left " + p);
        relay.MessageReceived += (s, t) => log.Messages.Add((s, t));
        return log;
    }

    private async Task<(IRelayService, string, Log)> ConnectedAsync(string name)
    {
        var (relay, seen, _, log) = await ConnectedWithIdAsync(name);
        return (relay, seen, log);
    }

    /// <summary>
    /// The returned name is the one other players see, which can differ from the requested one, so
    /// "entered" and "left" are matched against it.
    /// </summary>
    private async Task<(IRelayService, string, string, Log)> ConnectedWithIdAsync(string name)
    {
        var (relay, seen, id) = await PlayerAsync(name);
        var log = Record(relay);
        relay.Connect();
        await Loop.PumpUntilAsync(() => log.Events.Contains("ready"));
        return (relay, seen, id, log);
    }

    [Fact]
    public async Task PlayersMeetTheMasterIsTheOpenerAndAThirdIsTurnedAway()
    {
        var (a, aName, aLog) = await ConnectedAsync("Ann");
        var (b, bName, bLog) = await ConnectedAsync("Bo");
        var (c, _, cLog) = await ConnectedAsync("Cy");

        // No room is open yet, so Ann's join has to fail before she creates one. Bo joins only
        // after her "joined", or he could find no room either.
        a.JoinRandomRoom();
        await Loop.PumpUntilAsync(() => aLog.Events.Contains("failed"));
        a.CreateRoom();
        await Loop.PumpUntilAsync(() => aLog.Events.Contains("joined"));
        b.JoinRandomRoom();
        // Ann's notice and Bo's own join are separate events, so both are awaited before the
        // counts are read.
        await Loop.PumpUntilAsync(() => aLog.Events.Contains("entered " + bName) && bLog.Events.Contains("joined"));
        c.JoinRandomRoom();
        await Loop.PumpUntilAsync(() => cLog.Events.Contains("failed"));

        // The exact list also shows that Cy's refused join left no trace on Ann's side.
        Assert.Equal(["ready", "failed", "joined", "entered " + bName], aLog.Events);
        Assert.Equal((true, 2), (a.IsMaster, a.PlayerCount));
        Assert.Equal((false, 2, true), (b.IsMaster, b.PlayerCount, b.InRoom));
        Assert.False(c.InRoom);
        Assert.NotEqual(aName, bName);
    }

    [Fact]
    public async Task MessagesArriveOnceInOrderWithTheSendersIdAndLeavingEndsThem()
    {
        var (a, _, aId, aLog) = await ConnectedWithIdAsync("Ann");
        var (b, bName, bLog) = await ConnectedAsync("Bo");
        a.CreateRoom();
        await Loop.PumpUntilAsync(() => aLog.Events.Contains("joined"));
        b.JoinRandomRoom();
        await Loop.PumpUntilAsync(() => aLog.Events.Contains("entered " + bName));
        // Forty numbered texts differ from each other, so a lost, doubled or swapped message
        // breaks the comparison below.
        var texts = Enumerable.Range(0, 40).Select(i => $"PARK${i},5,3|").ToList();

        foreach (var text in texts)
            a.Send(text);
        await Loop.PumpUntilAsync(() => bLog.Messages.Count >= texts.Count);
        b.LeaveRoom();
        // Ann must have seen Bo leave before her last send, so that it goes out to a room without
        // him.
        await Loop.PumpUntilAsync(() => aLog.Events.Contains("left " + bName));
        a.Send("END$lose");
        // Nothing signals that a message was not delivered, so the loop runs for a fixed time to
        // let a stray one show up.
        await Loop.PumpForAsync(TimeSpan.FromMilliseconds(200));

        Assert.Equal(texts.Select(t => (aId, t)), bLog.Messages);
        // The sender gets no echo of her own messages.
        Assert.Empty(aLog.Messages);
        Assert.Equal((1, false, 0), (a.PlayerCount, b.InRoom, b.PlayerCount));
    }
}

public sealed class MemoryRelayServiceTests : RelayServiceContract
{
    private readonly MemoryRelayNetwork _network;

    /// <summary>
    /// The base class has already initialised Loop when this body runs; a field initialiser could
    /// not refer to it.
    /// </summary>
    public MemoryRelayServiceTests() => _network = new MemoryRelayNetwork(Loop.Post);

    protected override Task<(IRelayService, string, string)> PlayerAsync(string name) =>
        Task.FromResult((_network.Join("id-" + name, name), name, "id-" + name));
}

public sealed class OnlineRelayServiceTests : RelayServiceContract, IAsyncLifetime
{
    private readonly ServerFactory _server = new();
    private readonly List<Online.Relay.RelayClient> _clients = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Clients go before the server they are connected to.
        foreach (var client in _clients)
            await client.DisposeAsync();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Name and id are read from the signed-in session because the visible name is not simply the
    /// requested one.
    /// </summary>
    protected override async Task<(IRelayService, string, string)> PlayerAsync(string name)
    {
        var session = await _server.SignedInAsync(name);
        var client = _server.NewRelay(session);
        _clients.Add(client);
        return (new OnlineRelayService(client, Loop.Post), session.Player!.UserName, session.Player.AccountId);
    }
}
