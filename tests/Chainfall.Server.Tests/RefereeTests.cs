/*
 * Plays short battles between two connected clients and checks which of their messages the relay
 * passes on. BattleAsync opens a room, sends START and exchanges both cards, reading each arrival
 * so that a test begins with those already consumed. A test then sends moves as text from one side
 * and reads what the other side hears, while refusals come back to the sender as Refused events.
 * In the text, $ ends the message type, and each cell is a row, a column and a third number closed
 * by |.
 */
using Chainfall.Online.Scores;
using Chainfall.Protocol;
using Chainfall.Protocol.Relay;
using Chainfall.Server.Tests.Support;

namespace Chainfall.Server.Tests;

/// <summary>The relay referees a battle between two real clients: earned attacks go on, forged ones do not, and a forger loses.</summary>
public sealed class RefereeTests : IDisposable
{
    private const string Card = "USER$P^NULL^1^kr^0^0^0";

    // Five squares side by side fill the two bottom rows but for column 10; a standing bar there clears both.
    private static readonly string[] FillTwoRows =
        [.. Enumerable.Range(0, 5).Select(i => $"PARK$0,{2 * i},4|0,{2 * i + 1},4|1,{2 * i},4|1,{2 * i + 1},4|")];

    /// <summary>
    /// The squares above cover columns 0 to 9; i = 2, for example, gives cells 0,4 0,5 1,4 and 1,5.
    /// This bar's cells 0,10 and 1,10 then complete rows 0 and 1.
    /// </summary>
    private const string BarInTheGap = "PARK$0,10,7|1,10,7|2,10,7|3,10,7|";

    private readonly ServerFactory _server = new();

    public void Dispose() => _server.Dispose();

    private async Task<(RelayProbe Honest, RelayProbe Other)> BattleAsync()
    {
        var honest = await RelayProbe.ConnectAsync(_server.NewRelay(await _server.SignedInAsync("Honest")));
        var other = await RelayProbe.ConnectAsync(_server.NewRelay(await _server.SignedInAsync("Other")));
        await honest.CreateRoomAsync();
        await other.JoinRandomAsync();
        // The opener waits until the joiner is in before sending START, so that there is someone
        // to receive it.
        await honest.NextAsync<RelayProbe.Entered>();
        await honest.Client.SendAsync("START");
        await other.NextAsync<RelayMessage>();
        foreach (var (me, them) in new[] { (honest, other), (other, honest) })
        {
            await me.Client.SendAsync(Card);
            await them.NextAsync<RelayMessage>();
        }
        return (honest, other);
    }

    [Fact]
    public async Task ACheatingClientsUnearnedAttacksNeverArriveAndItLosesTheBattle()
    {
        var (honest, cheat) = await BattleAsync();
        await using var _ = honest;
        await using var __ = cheat;

        // Well inside the relay's burst with the card already sent, so every refusal is the referee's own.
        for (var i = 0; i < 40; i++)
            await cheat.Client.SendAsync("BOOM$3");
        // The cheat sent nothing but BOOM$3, so an END$lose arriving first shows both that no
        // attack got through and that the relay itself declared the loss.
        var arrived = await honest.NextAsync<RelayMessage>();
        var refusals = new List<string>();
        for (var i = 0; i < 39; i++)
            refusals.Add((await cheat.NextAsync<RelayProbe.Refused>()).Reason);
        await cheat.Client.LeaveRoomAsync();
        var board = await new LeaderboardClient(await _server.SignedInAsync("Reader")).GetTopAsync(ServiceIds.LeaderboardMulti);

        Assert.Equal("END$lose", arrived.Text);
        Assert.All(refusals, r => Assert.Equal(RelayRefusals.UnearnedAttack, r));
        // The leaderboard lists the winner first with 3 points and the loser with 1. The cheat is
        // signed in as "Other", and the part after # is cut off before comparing.
        Assert.Equal(["Honest", "Other"], board.Entries.Select(e => e.UserName.Split('#')[0]));
        Assert.Equal([3, 1], board.Entries.Select(e => e.Value));
        Assert.IsType<RelayProbe.Left>(await honest.NextAnyAsync());
    }

    [Fact]
    public async Task AnEarnedAttackGoesOnAfterTheLockThatEarnedItAndTheRowsItRaisesAreReported()
    {
        var (honest, player) = await BattleAsync();
        await using var _ = honest;
        await using var __ = player;

        foreach (var park in FillTwoRows)
            await player.Client.SendAsync(park);
        // Sent one lock too early: the rows clear with the bar that follows. The relay holds the
        // attack back and delivers it after that bar, as the expected order in seen shows.
        await player.Client.SendAsync("BOOM$1");
        await player.Client.SendAsync(BarInTheGap);
        var seen = new List<string>();
        for (var i = 0; i < FillTwoRows.Length + 2; i++)
            seen.Add((await honest.NextAsync<RelayMessage>()).Text);
        // The list names ten of the eleven columns and leaves column 7 as the gap. BOOM$1 accounts
        // for one raised row, so the first report passes and its identical repeat is refused.
        await honest.Client.SendAsync("ATTACK$0,1,2,3,4,5,6,8,9,10,");
        await honest.Client.SendAsync("ATTACK$0,1,2,3,4,5,6,8,9,10,");

        Assert.Equal([.. FillTwoRows, BarInTheGap, "BOOM$1"], seen);
        Assert.Equal("ATTACK$0,1,2,3,4,5,6,8,9,10,", (await player.NextAsync<RelayMessage>()).Text);
        Assert.Equal(RelayRefusals.ImpossibleMove, (await honest.NextAsync<RelayProbe.Refused>()).Reason);
    }

    /// <summary>
    /// In order: five cells; a flat row of four carrying 4, the number the accepted squares carry;
    /// a third number of 9; the same cell twice; a raised row without a gap; and a well-formed
    /// raised row that no attack caused.
    /// </summary>
    public static TheoryData<string> ForgedMoves => new()
    {
        "PARK$0,0,4|0,1,4|0,2,4|0,3,4|0,4,4|",
        "PARK$0,0,4|0,1,4|0,2,4|0,3,4|",
        "PARK$0,0,9|0,1,9|0,2,9|0,3,9|",
        "PARK$0,0,4|0,0,4|0,1,4|1,1,4|",
        "ATTACK$0,1,2,3,4,5,6,7,8,9,10,",
        "ATTACK$0,1,2,3,4,5,6,8,9,10,",
    };

    [Theory]
    [MemberData(nameof(ForgedMoves))]
    public async Task AMoveNoBoardCouldMakeGoesNoFurther(string text)
    {
        var (honest, forger) = await BattleAsync();
        await using var _ = honest;
        await using var __ = forger;

        await forger.Client.SendAsync(text);
        // A marker the relay lets through. If the forged text had been passed on, the honest side
        // would read it before this one.
        await forger.Client.SendAsync("PARK$");

        Assert.Equal(RelayRefusals.ImpossibleMove, (await forger.NextAsync<RelayProbe.Refused>()).Reason);
        Assert.Equal("PARK$", (await honest.NextAsync<RelayMessage>()).Text);
    }
}
