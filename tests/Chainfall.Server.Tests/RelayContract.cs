/*
 * Holds relay tests that a derived class runs against its own hosting by implementing PlayerAsync.
 * Tests place their players on nodes 0 and 1, so with two nodes the room traffic has to cross
 * between them, while with one node both numbers mean the same place. Each test drives the clients
 * and reads their events from RelayProbe in the order expected. Absence is checked either by a
 * quiet period or by a later message whose reply shows that the earlier call was handled.
 */
using Chainfall.Protocol.Relay;
using Chainfall.Server.Tests.Support;

namespace Chainfall.Server.Tests;

/// <summary>
/// What the battle relies on from the relay, run against each way of hosting it. Players are spread
/// over the nodes the host has (one in-process node, or two nodes sharing Redis).
/// </summary>
public abstract class RelayContract
{
    /// <summary>A connected player on node <paramref name="node"/> (taken modulo the node count).</summary>
    protected abstract Task<RelayProbe> PlayerAsync(string name, int node);

    [Fact]
    public async Task TwoPlayersMeetAndAThirdOpensARoomOfItsOwn()
    {
        await using var host = await PlayerAsync("Host", 0);
        await using var guest = await PlayerAsync("Guest", 1);
        await using var late = await PlayerAsync("Late", 0);

        var opened = await host.CreateRoomAsync();
        var joined = await guest.JoinRandomAsync();
        var entered = await host.NextAsync<RelayProbe.Entered>();
        // The room already has its two members, so the random join fails and the late player has
        // to create one.
        await late.Client.JoinRandomRoomAsync();
        var refused = await late.NextAsync<RelayProbe.Failed>();
        var own = await late.CreateRoomAsync();

        Assert.Single(opened.Members);
        Assert.Equal(opened.RoomId, joined.RoomId);
        Assert.Equal(2, joined.Members.Count);
        Assert.StartsWith("Guest#", entered.Player.UserName);
        Assert.Equal(RelayRefusals.NoOpenRoom, refused.Reason);
        Assert.NotEqual(opened.RoomId, own.RoomId);
        // The opener has read its one Entered event; anything more would mean that the late
        // player's attempts leaked into this room.
        Assert.True(await host.QuietForAsync(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public async Task MessagesReachTheOtherMemberOnceWholeInOrderAndStamped()
    {
        await using var a = await PlayerAsync("Alpha", 0);
        await using var b = await PlayerAsync("Beta", 1);
        await a.CreateRoomAsync();
        var room = await b.JoinRandomAsync();
        await a.NextAsync<RelayProbe.Entered>();
        var alpha = room.Members.Single(m => m.UserName.StartsWith("Alpha#", StringComparison.Ordinal));
        // The running number makes each text distinct, so a lost, repeated or swapped message
        // shows up in the comparison. For i = 3 the text is ATTACK$0,1,2,3, and no cards have been
        // exchanged, so these need not be moves a board could make.
        var texts = Enumerable.Range(0, 60).Select(i => i % 2 == 0 ? $"PARK${i},4,4|0,5,4|" : $"ATTACK$0,1,2,{i},").ToList();
        // "USER$" is 5 characters, so this text is exactly MaxMessageLength long and must still
        // arrive whole.
        texts.Add("USER$" + new string('x', RelayLimits.MaxMessageLength - 5));

        foreach (var text in texts)
            await a.Client.SendAsync(text);
        var received = new List<RelayMessage>();
        for (var i = 0; i < texts.Count; i++)
            received.Add(await b.NextAsync<RelayMessage>());

        Assert.Equal(texts, received.Select(m => m.Text));
        Assert.All(received, m => Assert.Equal(alpha.AccountId, m.SenderId));
        Assert.All(received, m => Assert.Equal(alpha.UserName, m.SenderName));
        // The sender must not get its own messages back, and the receiver must not get any of them
        // twice.
        Assert.True(await a.QuietForAsync(TimeSpan.FromMilliseconds(200)));
        Assert.True(await b.QuietForAsync(TimeSpan.FromMilliseconds(100)));
    }

    // Whichever of the two leaves hears nothing more of the room.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task LeavingTellsTheOtherAndStopsTheRelay(bool openerLeaves)
    {
        await using var opener = await PlayerAsync(openerLeaves ? "Go" : "Stay", 0);
        await using var joiner = await PlayerAsync(openerLeaves ? "Stay" : "Go", 1);
        await opener.CreateRoomAsync();
        await joiner.JoinRandomAsync();
        await opener.NextAsync<RelayProbe.Entered>();
        // From here b is the one who leaves and a the one who stays, whichever of them opened the
        // room.
        var (a, b) = openerLeaves ? (joiner, opener) : (opener, joiner);

        await b.Client.LeaveRoomAsync();
        var left = await a.NextAsync<RelayProbe.Left>();
        // The NotInRoom refusal proves that the relay has dropped b from the room before a sends
        // again.
        await b.Client.SendAsync("START");
        var refused = await b.NextAsync<RelayProbe.Refused>();
        await a.Client.SendAsync("END$lose");

        Assert.StartsWith("Go#", left.Player.UserName);
        Assert.Equal(RelayRefusals.NotInRoom, refused.Reason);
        Assert.True(await b.QuietForAsync(TimeSpan.FromMilliseconds(200)));
    }

    /// <summary>
    /// A dropped link is reported as Lost, where a deliberate exit is reported as Left. The room is
    /// down to one member afterwards, yet a newcomer must not be put into it.
    /// </summary>
    [Fact]
    public async Task DisconnectingWithoutLeavingTellsTheOtherItsLinkWasLostAndAFullRoomStaysClosed()
    {
        await using var a = await PlayerAsync("Stay", 0);
        var b = await PlayerAsync("Drop", 1);
        await using var c = await PlayerAsync("Newcomer", 1);
        await a.CreateRoomAsync();
        await b.JoinRandomAsync();
        await a.NextAsync<RelayProbe.Entered>();

        await b.Client.DisconnectAsync();
        var left = await a.NextAsync<RelayProbe.Lost>();
        await b.DisposeAsync();
        await c.Client.JoinRandomRoomAsync();

        Assert.StartsWith("Drop#", left.Player.UserName);
        Assert.Equal(RelayRefusals.NoOpenRoom, (await c.NextAsync<RelayProbe.Failed>()).Reason);
    }

    [Fact]
    public async Task AnEmptiedOpenRoomIsNotOfferedAgain()
    {
        await using var a = await PlayerAsync("Quit", 0);
        await using var b = await PlayerAsync("Seek", 1);
        await a.CreateRoomAsync();
        await a.Client.LeaveRoomAsync();
        // The relay handles one connection's calls in turn, so the refusal of this message shows
        // that the leave before it is done. Without the wait, b could search while the room was
        // still open.
        await a.Client.SendAsync("probe");
        await a.NextAsync<RelayProbe.Refused>();

        await b.Client.JoinRandomRoomAsync();

        Assert.Equal(RelayRefusals.NoOpenRoom, (await b.NextAsync<RelayProbe.Failed>()).Reason);
    }
}
