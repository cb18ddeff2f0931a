/*
 * Checks the relay's limits on connections, idle rooms and tokens, and how it settles a battle
 * when someone leaves, drops out or comes back. Time is moved by hand through the server's Clock,
 * so the number of seconds advanced has to be read against the lifetimes configured for that
 * server. RoomAsync joins A and B and stores the room id, and StartBattleAsync then exchanges the
 * cards. That second step matters: before it a dropped link is reported as Lost, after it as Away,
 * with a place held for a return. Tests read the expected events in order, since an unread one
 * stays in front of the next.
 */
using System.Net;
using System.Net.Http.Json;
using System.Threading.Channels;
using Chainfall.Online.Relay;
using Chainfall.Online.Scores;
using Chainfall.Protocol;
using Chainfall.Protocol.Relay;
using Chainfall.Protocol.Scores;
using Chainfall.Rules;
using Chainfall.Rules.Battle;
using Chainfall.Server.Auth;
using Chainfall.Server.Relay;
using Chainfall.Server.Tests.Support;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;

namespace Chainfall.Server.Tests;

/// <summary>What one account may hold on the relay, how long a room and a token live, and who the server says won.</summary>
public sealed class RelayLimitsTests : IDisposable
{
    // Short lives, so that the clock moves by a few seconds at a time: the framework judges its own
    // keep-alive on the same clock and would drop a connection over a jump of minutes. Rooms outlive
    // the tokens here, so that moving over a token's life closes nothing else.
    private readonly ServerFactory _server = new(new()
    {
        ["Chainfall:TokenLifetime"] = "00:00:05",
        ["Chainfall:RelayRoomIdleTimeout"] = "00:00:07",
        // A token this short is fetched anew for every connection: more sign-ins than a minute's share.
        ["Chainfall:SignInsPerMinute"] = "1000",
    });

    public void Dispose() => _server.Dispose();

    private async Task<RelayProbe> PlayerAsync(string name) =>
        await RelayProbe.ConnectAsync(_server.NewRelay(await _server.SignedInAsync(name)));

    // The room the last RoomAsync made.
    private string _roomId = "";

    /// <summary>
    /// A opens the room and B joins it. The one-letter names matter to the leaderboard test, which
    /// looks up points by the first letter of the user name.
    /// </summary>
    private async Task<(RelayProbe A, RelayProbe B)> RoomAsync()
    {
        var a = await PlayerAsync("A");
        var b = await PlayerAsync("B");
        _roomId = (await a.CreateRoomAsync()).RoomId;
        await b.JoinRandomAsync();
        await a.NextAsync<RelayProbe.Entered>();
        return (a, b);
    }

    /// <summary>Both cards out: the battle runs on the server from here.</summary>
    private static async Task StartBattleAsync(RelayProbe a, RelayProbe b)
    {
        // START has to be read before the loop, or it would be counted as one of the two messages
        // expected from A.
        await a.Client.SendAsync("START");
        await b.NextAsync<RelayMessage>();
        // A connection's calls run one after another: the message after each card shows the card counted.
        foreach (var (me, other) in new[] { (a, b), (b, a) })
        {
            await me.Client.SendAsync("USER$P^NULL^1^kr^0^0^0");
            await me.Client.SendAsync("HELLO");
            await other.NextAsync<RelayMessage>();
            await other.NextAsync<RelayMessage>();
        }
    }

    /// <summary>
    /// One session connects five times and opens a room each time. Each new connection pushes out
    /// the one before, so the first four close with the reason Replaced and the fifth stays.
    /// </summary>
    [Fact]
    public async Task OneAccountHoldsOneConnectionTheNewestAndItsOlderRoomsCloseWithIt()
    {
        var session = await _server.SignedInAsync("Trap");
        var older = new List<RelayProbe>();
        for (var i = 0; i < 5; i++)
        {
            var probe = await RelayProbe.ConnectAsync(_server.NewRelay(session));
            await probe.CreateRoomAsync();
            older.Add(probe);
        }
        await using var honest = await PlayerAsync("Honest");

        var closings = new List<string>();
        foreach (var probe in older.Take(4))
        {
            closings.Add((await probe.NextAsync<RelayProbe.Closing>()).Reason);
            await probe.NextAsync<RelayProbe.Closed>();
        }
        await honest.Client.JoinRandomRoomAsync();
        var joined = await honest.NextAsync<RoomInfo>();
        // The first join met the fifth room, which is not offered again once it has been full. A
        // second join could therefore succeed only if one of the four older rooms had survived, so
        // NoOpenRoom shows that they are gone.
        await honest.Client.LeaveRoomAsync();
        await honest.Client.JoinRandomRoomAsync();

        Assert.All(closings, r => Assert.Equal(RelayRefusals.Replaced, r));
        Assert.True(older[^1].Client.IsConnected);
        Assert.Equal(2, joined.Members.Count);
        Assert.Equal(RelayRefusals.NoOpenRoom, (await honest.NextAsync<RelayProbe.Failed>()).Reason);
        foreach (var probe in older)
            await probe.DisposeAsync();
    }

    /// <summary>
    /// The same account on both sides must find no room; two different accounts must meet.
    /// </summary>
    public static TheoryData<string, string, bool> Joiners => new()
    {
        { "acct-1", "acct-1", false },
        { "acct-1", "acct-2", true },
    };

    [Theory]
    [MemberData(nameof(Joiners))]
    public async Task ARandomJoinNeverMeetsTheJoinersOwnAccount(string opener, string joiner, bool meets)
    {
        // The registry is used directly, because over the relay a second connection of the same
        // account would close the first one together with its room.
        var rooms = new MemoryRoomRegistry();
        await rooms.CreateAsync("r1", "c1", new RoomMember(opener, "Opener#AAAAA"));

        var room = await rooms.TryJoinRandomAsync("c2", new RoomMember(joiner, "Joiner#BBBBB"));

        Assert.Equal(meets, room is not null);
    }

    [Fact]
    public async Task ARoomNobodyPlaysInIsClosedAfterTheIdleLimit()
    {
        // This test has its own server, which sets a room limit of 5 seconds and does not shorten
        // the token life, so that an expiring token does not end the connection first.
        using var server = new ServerFactory(new() { ["Chainfall:RelayRoomIdleTimeout"] = "00:00:05" });
        await using var waiting = await RelayProbe.ConnectAsync(server.NewRelay(await server.SignedInAsync("Wait")));
        await using var late = await RelayProbe.ConnectAsync(server.NewRelay(await server.SignedInAsync("Late")));
        await waiting.CreateRoomAsync();

        // At 4 seconds the room is within its limit of 5, and the real pause gives the server time
        // to close it wrongly. Two more seconds bring it to 6, past the limit.
        server.Clock.Advance(TimeSpan.FromSeconds(4));
        var openBefore = await waiting.QuietForAsync(TimeSpan.FromSeconds(1.5));
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        var closed = await waiting.NextAsync<RelayProbe.RoomClosed>();
        await late.Client.JoinRandomRoomAsync();

        Assert.True(openBefore);
        Assert.Equal(RelayRefusals.Idle, closed.Reason);
        Assert.Equal(RelayRefusals.NoOpenRoom, (await late.NextAsync<RelayProbe.Failed>()).Reason);
        // Closing an idle room ends the room but not the connection of the player waiting in it.
        Assert.True(waiting.Client.IsConnected);
    }

    public enum Holder { Sender, Receiver }

    /// <summary>
    /// A is the sender and B the receiver. Whichever of them holds the expired token, the
    /// connection is closed and the other side is told that the link was lost.
    /// </summary>
    [Theory]
    [InlineData(Holder.Sender)]
    [InlineData(Holder.Receiver)]
    public async Task AConnectionWhoseTokenExpiredIsClosedAndCarriesNothingMore(Holder expired)
    {
        var (a, b) = await RoomAsync();
        await using var _ = a;
        await using var __ = b;
        // Only the other one renews: its connection lives on past the first expiry.
        _server.Clock.Advance(TimeSpan.FromSeconds(3));
        await (expired == Holder.Sender ? b : a).Client.RenewTokenAsync();

        _server.Clock.Advance(TimeSpan.FromSeconds(3));
        if (expired == Holder.Sender)
            await a.Client.SendAsync("PARK$");
        var gone = expired == Holder.Sender ? a : b;
        var closing = await gone.NextAsync<RelayProbe.Closing>();
        var stay = expired == Holder.Sender ? b : a;
        // NextAnyAsync takes the next event of whatever kind. In the sender case a PARK$ that got
        // through would come out here ahead of Lost and fail the type check.
        var next = await stay.NextAnyAsync();

        Assert.Equal(RelayRefusals.TokenExpired, closing.Reason);
        Assert.IsType<RelayProbe.Lost>(next);
        Assert.True(stay.Client.IsConnected);
    }

    /// <summary>
    /// Both sides renew at 3 seconds and the move is sent at 6, one second past the end of the
    /// first tokens.
    /// </summary>
    [Fact]
    public async Task ARenewedTokenKeepsTheBattleGoingPastTheFirstExpiry()
    {
        var (a, b) = await RoomAsync();
        await using var _ = a;
        await using var __ = b;

        _server.Clock.Advance(TimeSpan.FromSeconds(3));
        await a.Client.RenewTokenAsync();
        await b.Client.RenewTokenAsync();
        _server.Clock.Advance(TimeSpan.FromSeconds(3));
        await a.Client.SendAsync("PARK$");

        Assert.Equal("PARK$", (await b.NextAsync<RelayMessage>()).Text);
        Assert.True(await a.QuietForAsync(TimeSpan.FromSeconds(1.5)));
    }

    [Fact]
    public async Task TheClientRenewsItsTokenBeforeExpiryOnItsOwn()
    {
        using var server = new ServerFactory(new() { ["Chainfall:TokenLifetime"] = "00:00:03", ["Chainfall:SignInsPerMinute"] = "1000" });
        await using var a = await RelayProbe.ConnectAsync(server.NewRelay(await server.SignedInAsync("A"), keepTokenFresh: true));
        await using var b = await RelayProbe.ConnectAsync(server.NewRelay(await server.SignedInAsync("B"), keepTokenFresh: true));
        await a.CreateRoomAsync();
        await b.JoinRandomAsync();
        await a.NextAsync<RelayProbe.Entered>();

        // Each client renews a second before its token's end, two seconds after connecting.
        server.Clock.Advance(TimeSpan.FromSeconds(1.5));
        // The wait is in real time, to let the renewals happen. By the advances alone the clock
        // stands at 1.5 seconds here and at 3.5 after the next one: past the first token's end at
        // 3, but within a token renewed at 1.5, which lasts to 4.5.
        await Task.Delay(TimeSpan.FromSeconds(4));
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        await a.Client.SendAsync("PARK$");

        Assert.Equal("PARK$", (await b.NextAsync<RelayMessage>()).Text);
        Assert.True(a.Client.IsConnected && b.Client.IsConnected);
    }

    public enum Ending { TopOut, Leave, LinkLost, LeaveWhileTheOtherIsAway }

    /// <summary>
    /// In three of the endings A loses and gets 1 point while B gets 3. When both links are lost,
    /// no points are recorded for either player.
    /// </summary>
    [Theory]
    [InlineData(Ending.TopOut)]
    [InlineData(Ending.Leave)]
    [InlineData(Ending.LinkLost)]
    [InlineData(Ending.LeaveWhileTheOtherIsAway)]
    public async Task TheServerRecordsWhoLostOnItsOwnAndAVoidBattleNotAtAll(Ending ending)
    {
        var (a, b) = await RoomAsync();
        await using var _ = b;
        await StartBattleAsync(a, b);

        switch (ending)
        {
            case Ending.TopOut:
                await a.Client.SendAsync(BattleEnd);
                await b.NextAsync<RelayMessage>();
                break;
            case Ending.Leave:
                await a.Client.LeaveRoomAsync();
                await b.NextAsync<RelayProbe.Left>();
                break;
            case Ending.LinkLost:
                // One link down holds its place; the other going too leaves nobody to win.
                await a.Client.DisconnectAsync();
                await b.NextAsync<RelayProbe.Away>();
                await b.Client.DisconnectAsync();
                break;
            case Ending.LeaveWhileTheOtherIsAway:
                // Leaving loses even while the other is away; the room goes with it, so there is no place to come back to.
                await b.Client.DisconnectAsync();
                await a.NextAsync<RelayProbe.Away>();
                await a.Client.LeaveRoomAsync();
                await b.Client.ConnectAsync();
                // The room went when A left, so B can connect again but has no place to rejoin.
                // The refusal reaches the client as a HubException whose message contains the
                // reason.
                var refused = await Assert.ThrowsAsync<HubException>(() => b.Client.RejoinAsync(_roomId));
                Assert.Contains(RelayRefusals.NoPlaceHeld, refused.Message, StringComparison.Ordinal);
                break;
        }
        // In the other two endings B has no room left to leave: its link is down, or the room has
        // already gone.
        if (ending is Ending.TopOut or Ending.Leave)
            await b.Client.LeaveRoomAsync();
        // The reader is told how many entries to expect: two for a decided battle, none for a void
        // one.
        var board = await BattleBoard.ReadAsync(new LeaderboardClient(await _server.SignedInAsync("Reader")), ending == Ending.LinkLost ? 0 : 2);
        await a.DisposeAsync();

        var points = board.Entries.ToDictionary(e => e.UserName[..1], e => e.Value);
        if (ending == Ending.LinkLost)
            Assert.Empty(points);
        else
            Assert.Equal(new Dictionary<string, int> { ["A"] = 1, ["B"] = 3 }, points);
    }

    public enum Snapshot { ReturnerAsFollowed, ReturnerCleared, StayerAsFollowed, StayerCleared }

    /// <summary>
    /// Two squares that do not overlap, in columns 0 and 1 and in columns 4 and 5, so the two
    /// players' boards differ and a mix-up between them would show.
    /// </summary>
    private const string StayerLock = "0,0,4|0,1,4|1,0,4|1,1,4|";
    private const string ReturnerLock = "0,4,4|0,5,4|1,4,4|1,5,4|";

    /// <summary>A client that cut its link must not clear its board by its snapshot on return, nor the one who stayed by its own.</summary>
    [Theory]
    [InlineData(Snapshot.ReturnerAsFollowed)]
    [InlineData(Snapshot.ReturnerCleared)]
    [InlineData(Snapshot.StayerAsFollowed)]
    [InlineData(Snapshot.StayerCleared)]
    public async Task ABoardSnapshotAfterAReturnMustBeTheBoardTheRelayFollowed(Snapshot snapshot)
    {
        var (a, b) = await RoomAsync();
        await using var _ = a;
        await using var __ = b;
        await StartBattleAsync(a, b);
        await using var watcher = new WatchClient(await _server.SignedInAsync("Watcher"), o =>
        {
            o.HttpMessageHandlerFactory = _ => _server.Server.CreateHandler();
            // Long polling consists of ordinary HTTP requests, so the connection runs entirely
            // through the test server's handler.
            o.Transports = HttpTransportType.LongPolling;
        });
        var watched = Channel.CreateUnbounded<string>();
        var view = new TaskCompletionSource();
        watcher.Watching += _ => view.TrySetResult();
        watcher.Relayed += m => watched.Writer.TryWrite(m.Message.Text);
        await watcher.WatchAsync(_roomId);
        // The moves below must wait until the watcher is in, or it could miss the first PARK$ and
        // the expected list would not match.
        await view.Task.WaitAsync(TimeSpan.FromSeconds(10));
        foreach (var (me, other, cells) in new[] { (a, b, StayerLock), (b, a, ReturnerLock) })
        {
            await me.Client.SendAsync("PARK$" + cells);
            await other.NextAsync<RelayMessage>();
        }

        await b.Client.DisconnectAsync();
        // The events are read on both sides before B connects again: Closed shows that its own
        // link is down, Away that the relay has seen it go and holds the place.
        await b.NextAsync<RelayProbe.Closed>();
        await a.NextAsync<RelayProbe.Away>();
        await b.Client.ConnectAsync();
        var back = await b.Client.RejoinAsync(_roomId);
        await a.NextAsync<RelayProbe.Back>();
        var returner = snapshot is Snapshot.ReturnerAsFollowed or Snapshot.ReturnerCleared;
        var cleared = snapshot is Snapshot.ReturnerCleared or Snapshot.StayerCleared;
        var (sender, receiver) = returner ? (b, a) : (a, b);
        // A cleared snapshot is an empty board of the default size; the other cases send the board
        // that the sender's one lock really produced.
        var board = cleared ? BoardSnapshot.Write(new Board(Board.DefaultRows, Board.DefaultColumns)) : Followed(returner ? ReturnerLock : StayerLock);
        await sender.Client.SendAsync("BOARD$" + board);
        // The relay still follows the board it kept: the sender's own piece is in the way of the same lock again.
        await sender.Client.SendAsync("PARK$" + (returner ? ReturnerLock : StayerLock));
        // DONE is an end marker. Once it arrives, whatever the relay let through before it has
        // been read, so both loops below can stop there instead of waiting for silence.
        await sender.Client.SendAsync("DONE");

        var heard = new List<string>();
        while (heard.LastOrDefault() != "DONE")
            heard.Add((await receiver.NextAsync<RelayMessage>()).Text);
        var seen = new List<string>();
        // One limit of 10 seconds covers the whole loop, not each read; when it runs out, the read
        // throws and the test fails instead of hanging.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (seen.LastOrDefault() != "DONE")
            seen.Add(await watched.Reader.ReadAsync(patience.Token));

        // The rejoin hands back the returner's own board, whichever snapshot the test sends
        // afterwards.
        Assert.Equal(Followed(ReturnerLock), back.HeldBoard);
        string[] relayed = cleared ? ["DONE"] : ["BOARD$" + board, "DONE"];
        Assert.Equal(relayed, heard);
        // The watcher sees both first locks and then what the receiver heard, so refused messages
        // do not reach watchers either.
        Assert.Equal(["PARK$" + StayerLock, "PARK$" + ReturnerLock, .. relayed], seen);
        // The repeated lock is refused in each case. A cleared snapshot is refused as well, which
        // makes two refusals instead of one.
        for (var refusal = cleared ? 2 : 1; refusal > 0; refusal--)
            Assert.Equal(RelayRefusals.ImpossibleMove, (await sender.NextAsync<RelayProbe.Refused>()).Reason);
        Assert.True(await sender.QuietForAsync(TimeSpan.FromMilliseconds(200)));
    }

    /// <summary>A return through another node before the old link is seen gone would find no kept board to hold its
    /// snapshot to: it is refused as "not yet", and the same return asked again once the old node holds the place
    /// gets the board that node followed.</summary>
    [Fact]
    public async Task AReturnBeforeTheOldLinkIsSeenGoneIsRefusedUntilTheOldNodeHoldsThePlace()
    {
        var account = await _server.SignedInAsync("B");
        await using var a = await PlayerAsync("A");
        await using var b = await RelayProbe.ConnectAsync(_server.NewRelay(account));
        _roomId = (await a.CreateRoomAsync()).RoomId;
        await b.JoinRandomAsync();
        await a.NextAsync<RelayProbe.Entered>();
        await StartBattleAsync(a, b);
        await b.Client.SendAsync("PARK$" + ReturnerLock);
        await a.NextAsync<RelayMessage>();
        // A second node on the same rooms; each node has its own presence, so neither sees the other's connection go.
        var rooms = _server.Services.GetRequiredService<IRoomRegistry>();
        var tokens = _server.Services.GetRequiredService<TokenService>();
        // Test services are registered after the server's own, so these instances win. Sharing the
        // room registry lets the second node see the room, and sharing the token service lets both
        // nodes work with the same tokens.
        using var other = _server.WithWebHostBuilder(w => w.ConfigureTestServices(s => s.AddSingleton(rooms).AddSingleton(tokens)));
        await using var back = await RelayProbe.ConnectAsync(new RelayClient(account, o =>
        {
            o.HttpMessageHandlerFactory = _ => other.Server.CreateHandler();
            o.Transports = HttpTransportType.LongPolling;
        }, _server.Clock, false));
        // The members are read before and after the early attempt, to show that a refused return
        // leaves the room as it was.
        var before = await rooms.MembersAsync(_roomId);

        var early = await Assert.ThrowsAsync<HubException>(() => back.Client.RejoinAsync(_roomId));
        var unchanged = await rooms.MembersAsync(_roomId);
        await b.Client.DisconnectAsync();
        // Away tells that the old node has noticed the lost link and now holds the place. A second
        // rejoin before that could be refused like the first.
        await a.NextAsync<RelayProbe.Away>();
        var room = await back.Client.RejoinAsync(_roomId);
        // An empty board is not what the old node followed, so the new node must refuse it; this
        // shows that the kept board moved along with the place.
        await back.Client.SendAsync("BOARD$" + BoardSnapshot.Write(new Board(Board.DefaultRows, Board.DefaultColumns)));

        Assert.Contains(RelayRefusals.NotGoneYet, early.Message, StringComparison.Ordinal);
        Assert.Equal(before, unchanged);
        Assert.Equal(Followed(ReturnerLock), room.HeldBoard);
        Assert.Equal(RelayRefusals.ImpossibleMove, (await back.NextAsync<RelayProbe.Refused>()).Reason);
    }

    /// <summary>
    /// Builds the expected snapshot by playing one lock on a fresh BoardReferee. The text is the
    /// part after PARK$, and the assertion stops a test whose own lock is not a legal one.
    /// </summary>
    private static string Followed(string park)
    {
        var referee = new BoardReferee();
        Assert.True(referee.Park(park, out var _));
        return BoardSnapshot.Write(referee.Board);
    }

    /// <summary>
    /// Points on the battle leaderboard come from the server's own verdict, so a signed-in player's
    /// post must be answered with Forbidden and leave the board empty.
    /// </summary>
    [Fact]
    public async Task AClientsOwnPostToTheBattleLeaderboardIsRefused()
    {
        var session = await _server.SignedInAsync("Boast");

        using var response = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, Routes.Scores(ServiceIds.LeaderboardMulti))
        {
            Content = JsonContent.Create(new ScoreSubmission(99999)),
        });

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Empty((await new LeaderboardClient(session).GetTopAsync(ServiceIds.LeaderboardMulti)).Entries);
    }

    /// <summary>
    /// Sent by the side that lost, about itself: in the TopOut case A sends it, and A ends with 1
    /// point and B with 3.
    /// </summary>
    private const string BattleEnd = "END$lose";

}
