/*
 * Plays whole battles between two engines joined by an in-memory relay, from finding a match
 * through attacks and results to rematches and departures. BattlePair builds and steps both
 * players; Playing goes on to a started match with gravity held off. Tests fill boards, lock
 * pieces or feed messages in directly, let frames run, then compare the boards, the opponents'
 * miniatures, the messages sent and the stored records. Some game state is static and shared by
 * both players, so tests here must not overlap and Dispose resets it after each one.
 */
using Chainfall.Engine;
using Chainfall.Game.Battle;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Battle;

/// <summary>
/// Test classes in one collection do not run in parallel, which matters because the settings,
/// services and options used here are static.
/// </summary>
[Collection("GameState")]
public sealed class BattleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test and disposes it afterwards, so this runs between tests.
    /// Without it a developer run, say, would leave its options on for the next test.
    /// </summary>
    public void Dispose()
    {
        GameServices.Reset();
        Vars.Reset();
        ChainfallGame.Options = new GameOptions();
    }

    private static BattlePair Playing(string nameA = "Ann", string nameB = "Bo")
    {
        var pair = new BattlePair(nameA, nameB);
        pair.Match();
        // Stops here if the match did not start, so that later checks do not fail for a reason
        // that is hard to trace.
        Assert.True(pair.A.Mode.isGameStart && pair.B.Mode.isGameStart);
        // Gravity is held off so that only the pieces a test locks reach the boards.
        foreach (var p in new[] { pair.A, pair.B })
            p.Grid.downTime = p.Grid.timer = 1000f;
        return pair;
    }

    [Fact]
    public void TwoPlayersOfOneNameMeetAndEachShowsTheOthersCardOnce()
    {
        // With equal names the two can be told apart only by their relay accounts; anything
        // matching on names would take the opponent's card for one's own.
        var pair = Playing("Twin", "Twin");

        foreach (var (me, other) in new[] { (pair.A, pair.B), (pair.B, pair.A) })
        {
            Assert.Single(me.Sent, t => t.StartsWith("USER$Twin^NULL^", StringComparison.Ordinal));
            // This dashed line is logged once per start of play, and other tests here count it
            // too.
            Assert.Single(me.Log.Lines, l => l == "---------------------------");
            Assert.Equal("Twin", me.Mode.userPanel.myName!.Value);
            // guestData holds the opponent's card as text; it is read back and must equal the card
            // the other side makes of itself, with null standing for one that did not read.
            Assert.Equal(other.Mode.MyCard(), BattleCodec.TryReadCard(me.Mode.guestData, out var card) ? card : null);
        }
        // Only A, who was waiting first, gives the start signal. If both did, play could start
        // twice.
        Assert.Single(pair.A.Sent, "START");
        Assert.DoesNotContain("START", pair.B.Sent);
        // A's country is kr and B's is empty, so B shows a flag for its opponent and A shows none.
        Assert.True(pair.B.Mode.userPanel.flag!.Node.ActiveSelf);
        Assert.False(pair.A.Mode.userPanel.flag!.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void AMultiRowClearArrivesAsGreyRowsAndBothMiniaturesFollow(int rows)
    {
        var pair = Playing();
        var a = pair.A;
        var b = pair.B;
        // B gets an uneven stack first, so that the grey rows have something to lift and a
        // miniature that was shifted wrongly would differ.
        b.Fill(a, "..3........", "2233.....44");
        b.Lock(4, 0, 10, 7);
        pair.Settle();
        a.Fill(b, [.. Enumerable.Repeat(".1111111111", rows)]);

        // The piece stands upright in column 0, the one gap in the prepared rows, and so completes
        // all of them with a single lock.
        a.Lock(7, 1, 10, 0);
        pair.Settle();

        var boom = a.Sent.FindIndex(t => t.StartsWith("BOOM$", StringComparison.Ordinal));
        // Clearing n rows sends n - 1: two rows send 1, four send 3.
        Assert.Equal("BOOM$" + (rows - 1), a.Sent[boom]);
        // The board must be reported after the attack is announced, so that the receiver's last
        // picture of A is the one after the clear.
        Assert.True(a.Sent.FindLastIndex(t => t.StartsWith("PARK$", StringComparison.Ordinal)) > boom);
        var attacks = b.Sent.Where(t => t.StartsWith("ATTACK$", StringComparison.Ordinal)).ToList();
        Assert.Equal(rows - 1, attacks.Count);
        // Equal texts mean that the rows of one attack share the same gap column.
        Assert.Single(attacks.Distinct());
        var grey = b.Own(rows - 1);
        // A grey row has 10 blocks of code 9 on 11 columns, which leaves one gap.
        Assert.All(grey, line => Assert.Equal(10, line.Count(ch => ch == '9')));
        Assert.Single(grey.Distinct());
        // What a player has on its own board and what the other shows of it must agree in both
        // directions, over the board's 19 rows.
        Assert.Equal(a.Own(19), b.Mini(19));
        Assert.Equal(b.Own(19), a.Mini(19));
    }

    [Fact]
    public void OverlappingAttacksRiseInTurnEachWithItsOwnGapAndNoneDuringALock()
    {
        var pair = Playing();
        var b = pair.B;
        b.Fill(pair.A, "11111.11111");
        // Attacks A earned and sent: B's board takes them, A's miniature of it expects the rows.
        pair.A.Grid.Referee.Owe(5);

        b.Grid.receiveAttack("2");
        // The second attack comes 10 frames after the first, while that one is still waiting or
        // rising.
        pair.Step(10);
        b.Grid.receiveAttack("3");
        b.Lock(7, 1, 10, 5);
        // Counted before any further frame runs: the waiting rows must hold back until the lock is
        // finished, or they would shift the cells under the piece being settled.
        var rowsDuringLock = b.Sent.Count(t => t.StartsWith("ATTACK$", StringComparison.Ordinal));
        pair.Settle();

        var attacks = b.Sent.Where(t => t.StartsWith("ATTACK$", StringComparison.Ordinal)).ToList();
        Assert.Equal(0, rowsDuringLock);
        Assert.Equal(5, attacks.Count);
        // The first two rows belong to the attack of 2 and the last three to the attack of 3;
        // within each group the gap is the same. The two gaps are not compared with each other.
        Assert.Single(attacks.Take(2).Distinct());
        Assert.Single(attacks.Skip(2).Distinct());
        Assert.Equal(b.Own(19), pair.A.Mini(19));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFirstToTopOutLosesOnceAndBothRecordsAreStored(bool byRisingRow)
    {
        var pair = Playing();
        var (a, b) = (pair.A, pair.B);
        // The record is set in the store and in the running scene alike, since the scene already
        // holds its own copy from when it loaded.
        b.Prefs.SetInt("winCount", 4);
        b.Mode.winCount = 4;
        if (byRisingRow)
        {
            // Five blocks in the top row: one rising row pushes them all out at once.
            a.Fill(b, [".1.1.1.1.1.", .. Enumerable.Repeat("...........", 18)]);
            // An attack B earned and sent: A's board takes it, B's miniature of it expects the row.
            b.Grid.Referee.Owe(1);
            a.Grid.receiveAttack("1");
        }
        else
        {
            // The block stands in row 17, where the next piece comes in. The lock low down in
            // column 0 is harmless in itself; it is the piece brought in after it that finds no
            // room and ends the game.
            a.Fill(b, [".....1.....", .. Enumerable.Repeat("...........", 17)]);
            a.Lock(4, 0, 5, 0);
        }
        pair.Settle();
        // Both messages arrive after the battle is decided: the winner's claim to have lost must
        // not turn A into a winner, and the attack must raise no rows on B.
        b.Mode.photonManager.sendMessage(BattleCodec.EndLose);
        b.Mode.receiveAttack("3");
        pair.StepSeconds(3f);

        Assert.Single(a.Sent, BattleCodec.EndLose);
        Assert.True(a.Result.loseTxt.ActiveSelf && !a.Result.winTxt.ActiveSelf && a.Mode.gameOverPanel.ActiveSelf);
        Assert.True(b.Result.winTxt.ActiveSelf && !b.Result.loseTxt.ActiveSelf && b.Grid.isGameEnd);
        // The tuples are wins, losses and points. A loss brings 1 point and a win 3, so A ends at
        // 0, 1, 1 and B goes from 4 wins to 5. Handling the end twice would show here as doubled
        // numbers.
        Assert.Equal((0, 1, 1), (a.Prefs.GetInt("winCount"), a.Prefs.GetInt("loseCount"), a.Prefs.GetInt("pointCount")));
        Assert.Equal((5, 0, 3), (b.Prefs.GetInt("winCount"), b.Prefs.GetInt("loseCount"), b.Prefs.GetInt("pointCount")));
        Assert.Equal(("5", "3"), (b.Result.myinfo!.winCount!.Value, b.Result.myinfo.multiPoint!.Value));
        Assert.Equal(("1", "1"), (a.Result.myinfo!.loseCount!.Value, a.Result.myinfo.multiPoint!.Value));
        Assert.DoesNotContain(b.Sent, t => t.StartsWith("ATTACK$", StringComparison.Ordinal));
    }

    /// <summary>
    /// The name the service gives at sign-in replaces the one the pair was built with, and it is
    /// the name the opponent sees.
    /// </summary>
    [Fact]
    public async Task ASignedInPlayerGoesByItsUserNameAndLeavesTheBattleLeaderboardToTheServer()
    {
        var services = new MemoryGameServices(GameServiceIds.Achievements);
        var pair = new BattlePair(services: services);
        var (a, b) = (pair.A, pair.B);
        a.Prefs.SetInt("pointCount", 20);
        a.Mode.pointCount = 20;
        pair.Match();
        b.Fill(a, [".....1.....", .. Enumerable.Repeat("...........", 17)]);

        // Bringing in a piece while row 17 is blocked makes B lose at once, so A wins without a
        // lock being played.
        b.Grid.makeMoveBlock();
        pair.Step(5);

        Assert.Equal("Player#MEM01", a.Mode.photonManager.NickName);
        Assert.Equal("Player#MEM01", b.Mode.userPanel.myName!.Value);
        Assert.True(a.Result.winTxt.ActiveSelf);
        // The 20 points set above plus 3 for the win.
        Assert.Equal(23, a.Prefs.GetInt("pointCount"));
        var board = (await services.GetLeaderboardAsync(GameServiceIds.leaderboard_multi, 10))!;
        // The points are stored on A's side, yet no score for A has been posted to the leaderboard
        // by the game itself.
        Assert.Null(board.Own);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeveloperKeysStartPlayAndRaiseRowsOnlyInADeveloperRun(bool dev)
    {
        // No match is made here: in a developer run the key alone must start play, without an
        // opponent.
        var pair = new BattlePair(dev: dev);
        var a = pair.A;

        a.Engine.Input.KeyDown(Engine.Input.Key.Alpha5);
        pair.Step();
        a.Engine.Input.KeyUp(Engine.Input.Key.Alpha5);
        // Kept now, before the second key and the settling can change it.
        var started = a.Mode.isGameStart;
        a.Grid.downTime = a.Grid.timer = 1000f;
        a.Engine.Input.KeyDown(Engine.Input.Key.Alpha4);
        pair.Step();
        a.Engine.Input.KeyUp(Engine.Input.Key.Alpha4);
        pair.Settle();

        Assert.Equal(dev, started);
        // The second key raises four rows, reported one message per row; in an ordinary run both
        // keys do nothing.
        Assert.Equal(dev ? 4 : 0, a.Sent.Count(t => t.StartsWith("ATTACK$", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Who asks first for the rematch; Together means that both ask before a frame has passed, so
    /// their requests cross on the way.
    /// </summary>
    public enum RematchOrder { AFirst, BFirst, Together }

    [Theory]
    [InlineData(RematchOrder.AFirst)]
    [InlineData(RematchOrder.BFirst)]
    [InlineData(RematchOrder.Together)]
    public void ARematchStartsOnceWhenBothAsk(RematchOrder order)
    {
        var pair = Playing();
        var (a, b) = (pair.A, pair.B);
        a.Fill(b, [".....1.....", .. Enumerable.Repeat("...........", 17)]);
        a.Lock(4, 0, 5, 0);
        pair.Settle();
        var (first, second) = order == RematchOrder.BFirst ? (b, a) : (a, b);

        first.Result.replayBtnClick();
        if (order != RematchOrder.Together)
        {
            pair.Step(3);
            Assert.True(first.Result.waitTxt.ActiveSelf && !first.Result.ReplayEnabled);
            // The one who asked waits with the button off, while the other sees the request and
            // can still answer it.
            Assert.True(second.Result.replayRequest.ActiveSelf && second.Result.ReplayEnabled);
        }
        second.Result.replayBtnClick();
        pair.Step(3);
        // Asks once more after both have agreed. This must not start a second countdown, which
        // would show as a third dashed line in the log.
        first.Mode.replayRequest();
        pair.StepSeconds(MultiMode.StartDelay + 0.2f);

        foreach (var p in new[] { a, b })
        {
            Assert.True(p.Mode.isGameStart);
            // One line from the first match and one from the rematch.
            Assert.Equal(2, p.Log.Lines.Count(l => l == "---------------------------"));
            // The miniature must be empty again: a block left from the first match would stay on
            // show throughout the second.
            Assert.Equal(Enumerable.Repeat("...........", 19), p.Mini(19));
            Assert.False(p.Result.Node.ActiveSelf);
        }
    }

    /// <summary>
    /// The moment the opponent goes: during the countdown after meeting, in the middle of play, or
    /// once the result is known.
    /// </summary>
    public enum Leaving { BeforePlay, DuringPlay, AfterResult }

    [Theory]
    [InlineData(Leaving.BeforePlay)]
    [InlineData(Leaving.DuringPlay)]
    [InlineData(Leaving.AfterResult)]
    public void TheOpponentLeaving(Leaving when)
    {
        var pair = new BattlePair();
        var (a, b) = (pair.A, pair.B);
        // The steps of Match are spelled out because Match also waits out the countdown, and one
        // case has to leave during it.
        a.Panel.findMatch();
        pair.Step(5);
        b.Panel.findMatch();
        pair.Step(5);
        if (when != Leaving.BeforePlay)
            pair.StepSeconds(MultiMode.StartDelay + 0.1f);
        if (when == Leaving.AfterResult)
        {
            // A ends its own game and so loses, which gives B the win.
            a.Mode.gameEnd();
            pair.Step(3);
        }

        b.Mode.homeBtnClick();
        // Longer than the countdown, so a start that was still pending after the departure would
        // have gone off by now.
        pair.StepSeconds(MultiMode.StartDelay + 0.5f);

        Assert.False(a.Mode.isGameStart);
        switch (when)
        {
            case Leaving.BeforePlay:
                Assert.DoesNotContain("---------------------------", a.Log.Lines);
                // No battle took place, so A is back at the search panel with no result shown and
                // no points.
                Assert.True(a.Panel.Node.ActiveSelf && a.Panel.findMatchBtn.ActiveSelf && !a.Result.Node.ActiveSelf);
                Assert.Equal(0, a.Prefs.GetInt("pointCount"));
                break;
            case Leaving.DuringPlay:
                Assert.True(a.Result.winTxt.ActiveSelf && !a.Result.ReplayEnabled);
                // Leaving during play hands the win to the one who stays: 1 win and 3 points for
                // A, and no points for B.
                Assert.Equal((1, 3), (a.Prefs.GetInt("winCount"), a.Prefs.GetInt("pointCount")));
                Assert.Equal(0, b.Prefs.GetInt("pointCount"));
                break;
            case Leaving.AfterResult:
                // The result stands when the opponent leaves afterwards. Only the rematch button
                // goes off, as there is nobody left to answer.
                Assert.True(a.Result.loseTxt.ActiveSelf && !a.Result.ReplayEnabled);
                Assert.Equal((1, 1), (a.Prefs.GetInt("loseCount"), a.Prefs.GetInt("pointCount")));
                Assert.Equal((1, 3), (b.Prefs.GetInt("winCount"), b.Prefs.GetInt("pointCount")));
                break;
        }
        Assert.True(b.Panel.Node.ActiveSelf && !b.Mode.isGameStart);
    }

    [Fact]
    public void ASearchCancelledWhileTheServiceAnswersLeavesNoRoomForOthersToWaitIn()
    {
        var pair = new BattlePair();
        var (a, b) = (pair.A, pair.B);
        var c = pair.Third("Cy");

        a.Panel.findMatch();
        // Cancelled before a single frame runs, while the service's answers to the search are
        // still on their way. If they were acted on, A would sit in a room and B would be matched
        // with a player who had given up.
        a.Panel.findMatchcancelClick();
        pair.Step(5);
        b.Panel.findMatch();
        pair.Step(5);
        c.Panel.findMatch();
        pair.StepSeconds(MultiMode.StartDelay + 0.5f);

        Assert.False(a.Mode.photonManager.photonView!.InRoom);
        Assert.True(b.Mode.isGameStart && c.Mode.isGameStart);
        // B and C must have met each other, and neither of them A.
        Assert.Equal(("Cy", "Bo"), (b.Mode.userPanel.myName!.Value, c.Mode.userPanel.myName!.Value));
    }

    [Fact]
    public void AttacksTheOtherBoardDidNotEarnRaiseNothingAndAreCounted()
    {
        var pair = Playing();
        var b = pair.B;

        // The messages have the right form and come from the real opponent, but A's board has
        // cleared nothing to pay for them.
        for (var i = 0; i < 80; i++)
            b.Mode.photonManager.MessageReceived("acct-a", "BOOM$3");
        b.Mode.photonManager.MessageReceived("acct-a", "PARK$");
        pair.StepSeconds(5f);

        Assert.Equal(Enumerable.Repeat("...........", 19), b.Own(19));
        // Dropped matches the number of messages, 80, and not the 240 rows they asked for.
        Assert.Equal(80, b.Grid.Referee.Dropped);
        Assert.DoesNotContain(b.Sent, t => t.StartsWith("ATTACK$", StringComparison.Ordinal));
        Assert.Contains(b.Log.Lines, l => l.Contains("did not earn", StringComparison.Ordinal));
    }

    /// <summary>
    /// Texts with line breaks, terminal escape codes, direction marks and great length, which
    /// written raw could pass for other log lines or change how the log is displayed.
    /// </summary>
    public static TheoryData<string> ForgingPayloads => new()
    {
        "PARK$0,4,4|\nMessageReceived : END$lose",
        "BOOM$1\r\ndropped a battle message",
        "ATTACK$\u001b[2J\u001b[31mred",
        "USER$\u202Eevil\u2066^NULL^1^kr^0^0^0",
        "HELLO$" + new string('x', 900) + "\n",
    };

    [Theory]
    [MemberData(nameof(ForgingPayloads))]
    public void PeerTextReachesTheLogEscapedAndCut(string text)
    {
        var pair = Playing();
        var b = pair.B;
        // Only lines added after this point are checked, so that those from the start of the match
        // do not count.
        var before = b.Log.Lines.Count;

        b.Mode.photonManager.MessageReceived("acct-a", text);

        var logged = b.Log.Lines.Skip(before).ToList();
        Assert.NotEmpty(logged);
        Assert.All(logged, l => Assert.DoesNotContain(l, ch => char.IsControl(ch) || ch is '\u202E' or '\u2066'));
        // The longest payload has over 900 characters, so it must have been cut to stay under 400
        // with the log's own words around it.
        Assert.All(logged, l => Assert.True(l.Length < 400, l));
    }

    /// <summary>
    /// Sender and text. B's opponent is acct-a, whose messages here come at the wrong time, have a
    /// wrong form or are of an unknown kind. The three from acct-c are well formed and fail only
    /// because that account is not in the match.
    /// </summary>
    public static TheoryData<string, string> StrayMessages => new()
    {
        { "acct-a", "START" },
        { "acct-a", "USER$Eve^NULL^1^kr^1^1^1" },
        { "acct-a", "REPLAY$Eve^NULL^1^kr^1^1^1" },
        { "acct-a", "BOOM$4" },
        { "acct-a", "BOOM$0" },
        { "acct-a", "PARK$0,11,4|" },
        { "acct-a", "PARK$0,4,4|0,5,4" },
        { "acct-a", "PARK$" + string.Concat(Enumerable.Repeat("0,4,4|", 200)) },
        { "acct-a", "ATTACK$0,0," },
        { "acct-a", "ATTACK$1,2" },
        { "acct-a", "HELLO$1" },
        { "acct-c", "PARK$0,4,4|" },
        { "acct-c", "END$lose" },
        { "acct-c", "BOOM$1" },
    };

    [Theory]
    [MemberData(nameof(StrayMessages))]
    public void AMessageOutOfTurnOrOfTheWrongShapeChangesNothing(string sender, string text)
    {
        var pair = Playing();
        var b = pair.B;
        // Both boards, the opponent's card and whether play is on, joined into one text so that a
        // single comparison covers them.
        string State() => string.Join('/', [.. b.Own(19), .. b.Mini(19), b.Mode.guestData, b.Mode.isGameStart.ToString()]);
        var before = State();

        b.Mode.photonManager.MessageReceived(sender, text);
        // Outlasts the start countdown, so a restart set off by a stray START or REPLAY would have
        // happened before the check.
        pair.StepSeconds(MultiMode.StartDelay + 2f);

        Assert.Equal(before, State());
        Assert.Single(b.Log.Lines, l => l == "---------------------------");
        // B sent its card once, when the two met; a second USER message must not make it introduce
        // itself again.
        Assert.Single(b.Sent, t => t.StartsWith("USER$", StringComparison.Ordinal));
        Assert.DoesNotContain(b.Sent, t => t.StartsWith("ATTACK$", StringComparison.Ordinal));
    }
}
