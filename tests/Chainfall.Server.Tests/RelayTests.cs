/*
 * Runs the shared relay contract on a single in-process server and adds checks for overlong
 * messages, flooding and joining a second room. PlayerAsync signs a player in and connects a
 * probe, RoomAsync brings two probes into one room, and the tests read what each side was told
 * through NextAsync. The server is set to a burst of 70 messages and a refill of one per second,
 * and the flood test's counts rest on those two settings.
 */
using Chainfall.Protocol;
using Chainfall.Protocol.Relay;
using Chainfall.Server.Tests.Support;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace Chainfall.Server.Tests;

/// <summary>The relay contract on one in-process node, plus its limits.</summary>
public sealed class RelayTests : RelayContract, IDisposable
{
    /// <summary>
    /// Changing the burst means changing the loops of the flood test: it sends 75 and expects 70
    /// delivered and 5 refused.
    /// </summary>
    private readonly ServerFactory _server = new(new()
    {
        ["Chainfall:RelayMessagesPerSecond"] = "1",
        ["Chainfall:RelayBurst"] = "70",
    });

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The node number is ignored, since there is only one server here.
    /// </summary>
    protected override async Task<RelayProbe> PlayerAsync(string name, int node) =>
        await RelayProbe.ConnectAsync(_server.NewRelay(await _server.SignedInAsync(name)));

    private async Task<(RelayProbe A, RelayProbe B)> RoomAsync()
    {
        var a = await PlayerAsync("A", 0);
        var b = await PlayerAsync("B", 0);
        await a.CreateRoomAsync();
        await b.JoinRandomAsync();
        // Once A has been told of the entry, B is in the room and messages sent by a test have a
        // receiver.
        await a.NextAsync<RelayProbe.Entered>();
        return (a, b);
    }

    [Fact]
    public async Task OverlongMessageIsRefusedAndTheConnectionGoesOn()
    {
        await using var b = await PlayerAsync("B", 0);
        await b.CreateRoomAsync();
        var session = await _server.SignedInAsync("Raw");
        // A client that skips the length check: the server must refuse on its own.
        await using var raw = new HubConnectionBuilder()
            .WithUrl(new Uri(_server.Server.BaseAddress, Routes.RelayHub), o =>
            {
                o.HttpMessageHandlerFactory = _ => _server.Server.CreateHandler();
                // Long polling is plain HTTP and so runs through the in-memory handler set above;
                // a WebSocket would try to open a real connection.
                o.Transports = HttpTransportType.LongPolling;
                o.AccessTokenProvider = async () => await session.GetTokenAsync();
            })
            .Build();
        // Asynchronous continuations keep the rest of the test from running inside the SignalR
        // callback that sets the result.
        var refused = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        raw.On<string>(nameof(IRelayClient.MessageRefused), r => refused.TrySetResult(r));
        await raw.StartAsync();
        await raw.SendAsync(nameof(IRelayHub.JoinRandomRoom));
        // SendAsync completes once the call is sent, not once the hub has handled it, so B's
        // notice is what proves that the join is done.
        await b.NextAsync<RelayProbe.Entered>();

        await raw.SendAsync(nameof(IRelayHub.Send), new string('x', RelayLimits.MaxMessageLength + 1));
        var reason = await refused.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // This short message must be the first one B reads, which shows both that the long one was
        // not relayed and that the connection still works.
        await raw.SendAsync(nameof(IRelayHub.Send), "BOOM$2");

        Assert.Equal(RelayRefusals.TooLong, reason);
        Assert.Equal("BOOM$2", (await b.NextAsync<RelayMessage>()).Text);
        Assert.Equal(HubConnectionState.Connected, raw.State);
        // The game's own client refuses the same length with an exception, the check which the raw
        // connection above does without.
        await Assert.ThrowsAsync<ArgumentException>(() => b.Client.SendAsync(new string('x', RelayLimits.MaxMessageLength + 1)));
    }

    [Fact]
    public async Task FloodOverTheRateIsRefusedUntilTheBucketRefills()
    {
        var (a, b) = await RoomAsync();
        await using var _ = a;
        await using var __ = b;

        // With a full bucket of 70, PARK0 to PARK69 pass and PARK70 to PARK74 are refused.
        for (var i = 0; i < 75; i++)
            await a.Client.SendAsync($"PARK${i}");
        var delivered = new List<string>();
        for (var i = 0; i < 70; i++)
            delivered.Add((await b.NextAsync<RelayMessage>()).Text);
        // Refusals are reported to the sender, one for each message dropped, so exactly five are
        // read from A.
        var refusals = new List<string>();
        for (var i = 0; i < 5; i++)
            refusals.Add((await a.NextAsync<RelayProbe.Refused>()).Reason);
        // One message a second refills on the limiter's own timer: within two seconds one more passes.
        var passed = await SendUntilRelayedAsync(a, b, "END$lose", TimeSpan.FromSeconds(3));

        Assert.Equal(Enumerable.Range(0, 70).Select(i => $"PARK${i}"), delivered);
        Assert.All(refusals, r => Assert.Equal(RelayRefusals.RateLimited, r));
        Assert.True(passed, "the bucket never refilled");
        Assert.True(a.Client.IsConnected);
    }

    // Sends every 200 ms until one copy reaches the other side; the refusals on the way are the limit's.
    private static async Task<bool> SendUntilRelayedAsync(RelayProbe from, RelayProbe to, string text, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (DateTime.UtcNow < deadline)
        {
            await from.Client.SendAsync(text);
            // Each try ends in one of two ways: the receiver gets the text within 200 ms, or the
            // sender has a refusal waiting.
            if (!await to.QuietForAsync(TimeSpan.FromMilliseconds(200)))
                return (await to.NextAsync<RelayMessage>()).Text == text;
            // Reading the refusal here keeps it from being taken for the answer to the next try.
            Assert.Equal(RelayRefusals.RateLimited, (await from.NextAsync<RelayProbe.Refused>()).Reason);
        }
        return false;
    }

    [Fact]
    public async Task JoiningTwiceIsRefused()
    {
        var (a, b) = await RoomAsync();
        await using var _ = a;
        await using var __ = b;

        // A already sits in the room it created, so a second create is answered with a join
        // failure and its reason.
        await a.Client.CreateRoomAsync();

        Assert.Equal(RelayRefusals.AlreadyInRoom, (await a.NextAsync<RelayProbe.Failed>()).Reason);
    }
}
