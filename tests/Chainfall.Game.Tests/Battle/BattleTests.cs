using Chainfall.Engine;
using Chainfall.Game.Battle;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Battle;

[Collection("GameState")]
public sealed class BattleTests : IDisposable
{
    public void Dispose()
    {
        GameServices.Reset();
        Vars.Reset();
        ChainfallGame.options = new GameOptions();
    }

    private static BattlePair Playing(string nameA = "Ann", string nameB = "Bo")
    {
        var pair = new BattlePair(nameA, nameB);
        pair.Match();
        Assert.True(pair.a.mode.isGameStart && pair.b.mode.isGameStart);
        // Gravity is held off so that only the pieces a test locks reach the boards.
        foreach (var p in new[] { pair.a, pair.b })
            p.grid.downTime = p.grid.timer = 1000f;
        return pair;
    }

    [Fact]
    public void TwoPlayersOfOneNameMeetAndEachShowsTheOthersCardOnce()
    {
        var pair = Playing("Twin", "Twin");

        foreach (var (me, other) in new[] { (pair.a, pair.b), (pair.b, pair.a) })
        {
            Assert.Single(me.sent, t => t.StartsWith("USER$Twin^NULL^", StringComparison.Ordinal));
            Assert.Single(me.log.lines, l => l == "---------------------------");
            Assert.Equal("Twin", me.mode.userPanel.myName!.text);
            Assert.Equal(other.mode.myCard(), BattleCodec.TryReadCard(me.mode.guestData, out var card) ? card : null);
        }
        Assert.Single(pair.a.sent, "START");
        Assert.DoesNotContain("START", pair.b.sent);
        Assert.True(pair.b.mode.userPanel.flag!.node.activeSelf);
        Assert.False(pair.a.mode.userPanel.flag!.node.activeSelf);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void AMultiRowClearArrivesAsGreyRowsAndBothMiniaturesFollow(int rows)
    {
        var pair = Playing();
        var a = pair.a;
        var b = pair.b;
        b.Fill(a, "..3........", "2233.....44");
        b.Lock(4, 0, 10, 7);
        pair.Settle();
        a.Fill(b, [.. Enumerable.Repeat(".1111111111", rows)]);

        a.Lock(7, 1, 10, 0);
        pair.Settle();

        var boom = a.sent.FindIndex(t => t.StartsWith("BOOM$", StringComparison.Ordinal));
        Assert.Equal("BOOM$" + (rows - 1), a.sent[boom]);
        Assert.True(a.sent.FindLastIndex(t => t.StartsWith("PARK$", StringComparison.Ordinal)) > boom);
        var attacks = b.sent.Where(t => t.StartsWith("ATTACK$", StringComparison.Ordinal)).ToList();
        Assert.Equal(rows - 1, attacks.Count);
        Assert.Single(attacks.Distinct());
        var grey = b.Own(rows - 1);
        Assert.All(grey, line => Assert.Equal(10, line.Count(ch => ch == '9')));
        Assert.Single(grey.Distinct());
        Assert.Equal(a.Own(19), b.Mini(19));
        Assert.Equal(b.Own(19), a.Mini(19));
    }

    [Fact]
    public void OverlappingAttacksRiseInTurnEachWithItsOwnGapAndNoneDuringALock()
    {
        var pair = Playing();
        var b = pair.b;
        b.Fill(pair.a, "11111.11111");
        // Attacks A earned and sent: B's board takes them, A's miniature of it expects the rows.
        pair.a.grid.u_referee.Owe(5);

        b.grid.receiveAttack("2");
        pair.Step(10);
        b.grid.receiveAttack("3");
        b.Lock(7, 1, 10, 5);
        var rowsDuringLock = b.sent.Count(t => t.StartsWith("ATTACK$", StringComparison.Ordinal));
        pair.Settle();

        var attacks = b.sent.Where(t => t.StartsWith("ATTACK$", StringComparison.Ordinal)).ToList();
        Assert.Equal(0, rowsDuringLock);
        Assert.Equal(5, attacks.Count);
        Assert.Single(attacks.Take(2).Distinct());
        Assert.Single(attacks.Skip(2).Distinct());
        Assert.Equal(b.Own(19), pair.a.Mini(19));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFirstToTopOutLosesOnceAndBothRecordsAreStored(bool byRisingRow)
    {
        var pair = Playing();
        var (a, b) = (pair.a, pair.b);
        b.prefs.SetInt("winCount", 4);
        b.mode.winCount = 4;
        if (byRisingRow)
        {
            // Five blocks in the top row: one rising row pushes them all out at once.
            a.Fill(b, [".1.1.1.1.1.", .. Enumerable.Repeat("...........", 18)]);
            // An attack B earned and sent: A's board takes it, B's miniature of it expects the row.
            b.grid.u_referee.Owe(1);
            a.grid.receiveAttack("1");
        }
        else
        {
            a.Fill(b, [".....1.....", .. Enumerable.Repeat("...........", 17)]);
            a.Lock(4, 0, 5, 0);
        }
        pair.Settle();
        b.mode.photonManager.sendMessage(BattleCodec.EndLose);
        b.mode.receiveAttack("3");
        pair.StepSeconds(3f);

        Assert.Single(a.sent, BattleCodec.EndLose);
        Assert.True(a.result.loseTxt.activeSelf && !a.result.winTxt.activeSelf && a.mode.gameOverPanel.activeSelf);
        Assert.True(b.result.winTxt.activeSelf && !b.result.loseTxt.activeSelf && b.grid.isGameEnd);
        Assert.Equal((0, 1, 1), (a.prefs.GetInt("winCount"), a.prefs.GetInt("loseCount"), a.prefs.GetInt("pointCount")));
        Assert.Equal((5, 0, 3), (b.prefs.GetInt("winCount"), b.prefs.GetInt("loseCount"), b.prefs.GetInt("pointCount")));
        Assert.Equal(("5", "3"), (b.result.myinfo!.winCount!.text, b.result.myinfo.multiPoint!.text));
        Assert.Equal(("1", "1"), (a.result.myinfo!.loseCount!.text, a.result.myinfo.multiPoint!.text));
        Assert.DoesNotContain(b.sent, t => t.StartsWith("ATTACK$", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ASignedInPlayerGoesByItsUserNameAndLeavesTheBattleLeaderboardToTheServer()
    {
        var services = new MemoryGameServices(GameServiceIds.achievements);
        var pair = new BattlePair(services: services);
        var (a, b) = (pair.a, pair.b);
        a.prefs.SetInt("pointCount", 20);
        a.mode.pointCount = 20;
        pair.Match();
        b.Fill(a, [".....1.....", .. Enumerable.Repeat("...........", 17)]);

        b.grid.makeMoveBlock();
        pair.Step(5);

        Assert.Equal("Player#MEM01", a.mode.photonManager.nickName);
        Assert.Equal("Player#MEM01", b.mode.userPanel.myName!.text);
        Assert.True(a.result.winTxt.activeSelf);
        Assert.Equal(23, a.prefs.GetInt("pointCount"));
        var board = (await services.GetLeaderboardAsync(GameServiceIds.leaderboard_multi, 10))!;
        Assert.Null(board.Own);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeveloperKeysStartPlayAndRaiseRowsOnlyInADeveloperRun(bool dev)
    {
        var pair = new BattlePair(dev: dev);
        var a = pair.a;

        a.engine.input.KeyDown(Engine.Input.Key.Alpha5);
        pair.Step();
        a.engine.input.KeyUp(Engine.Input.Key.Alpha5);
        var started = a.mode.isGameStart;
        a.grid.downTime = a.grid.timer = 1000f;
        a.engine.input.KeyDown(Engine.Input.Key.Alpha4);
        pair.Step();
        a.engine.input.KeyUp(Engine.Input.Key.Alpha4);
        pair.Settle();

        Assert.Equal(dev, started);
        Assert.Equal(dev ? 4 : 0, a.sent.Count(t => t.StartsWith("ATTACK$", StringComparison.Ordinal)));
    }

    public enum RematchOrder { AFirst, BFirst, Together }

    [Theory]
    [InlineData(RematchOrder.AFirst)]
    [InlineData(RematchOrder.BFirst)]
    [InlineData(RematchOrder.Together)]
    public void ARematchStartsOnceWhenBothAsk(RematchOrder order)
    {
        var pair = Playing();
        var (a, b) = (pair.a, pair.b);
        a.Fill(b, [".....1.....", .. Enumerable.Repeat("...........", 17)]);
        a.Lock(4, 0, 5, 0);
        pair.Settle();
        var (first, second) = order == RematchOrder.BFirst ? (b, a) : (a, b);

        first.result.replayBtnClick();
        if (order != RematchOrder.Together)
        {
            pair.Step(3);
            Assert.True(first.result.waitTxt.activeSelf && !first.result.replayEnabled);
            Assert.True(second.result.replayRequest.activeSelf && second.result.replayEnabled);
        }
        second.result.replayBtnClick();
        pair.Step(3);
        first.mode.replayRequest();
        pair.StepSeconds(MultiMode.StartDelay + 0.2f);

        foreach (var p in new[] { a, b })
        {
            Assert.True(p.mode.isGameStart);
            Assert.Equal(2, p.log.lines.Count(l => l == "---------------------------"));
            Assert.Equal(Enumerable.Repeat("...........", 19), p.Mini(19));
            Assert.False(p.result.node.activeSelf);
        }
    }

    public enum Leaving { BeforePlay, DuringPlay, AfterResult }

    [Theory]
    [InlineData(Leaving.BeforePlay)]
    [InlineData(Leaving.DuringPlay)]
    [InlineData(Leaving.AfterResult)]
    public void TheOpponentLeaving(Leaving when)
    {
        var pair = new BattlePair();
        var (a, b) = (pair.a, pair.b);
        a.panel.findMatch();
        pair.Step(5);
        b.panel.findMatch();
        pair.Step(5);
        if (when != Leaving.BeforePlay)
            pair.StepSeconds(MultiMode.StartDelay + 0.1f);
        if (when == Leaving.AfterResult)
        {
            a.mode.gameEnd();
            pair.Step(3);
        }

        b.mode.homeBtnClick();
        pair.StepSeconds(MultiMode.StartDelay + 0.5f);

        Assert.False(a.mode.isGameStart);
        switch (when)
        {
            case Leaving.BeforePlay:
                Assert.DoesNotContain("---------------------------", a.log.lines);
                Assert.True(a.panel.node.activeSelf && a.panel.findMatchBtn.activeSelf && !a.result.node.activeSelf);
                Assert.Equal(0, a.prefs.GetInt("pointCount"));
                break;
            case Leaving.DuringPlay:
                Assert.True(a.result.winTxt.activeSelf && !a.result.replayEnabled);
                Assert.Equal((1, 3), (a.prefs.GetInt("winCount"), a.prefs.GetInt("pointCount")));
                Assert.Equal(0, b.prefs.GetInt("pointCount"));
                break;
            case Leaving.AfterResult:
                Assert.True(a.result.loseTxt.activeSelf && !a.result.replayEnabled);
                Assert.Equal((1, 1), (a.prefs.GetInt("loseCount"), a.prefs.GetInt("pointCount")));
                Assert.Equal((1, 3), (b.prefs.GetInt("winCount"), b.prefs.GetInt("pointCount")));
                break;
        }
        Assert.True(b.panel.node.activeSelf && !b.mode.isGameStart);
    }

    [Fact]
    public void ASearchCancelledWhileTheServiceAnswersLeavesNoRoomForOthersToWaitIn()
    {
        var pair = new BattlePair();
        var (a, b) = (pair.a, pair.b);
        var c = pair.Third("Cy");

        a.panel.findMatch();
        a.panel.findMatchcancelClick();
        pair.Step(5);
        b.panel.findMatch();
        pair.Step(5);
        c.panel.findMatch();
        pair.StepSeconds(MultiMode.StartDelay + 0.5f);

        Assert.False(a.mode.photonManager.photonView!.InRoom);
        Assert.True(b.mode.isGameStart && c.mode.isGameStart);
        Assert.Equal(("Cy", "Bo"), (b.mode.userPanel.myName!.text, c.mode.userPanel.myName!.text));
    }

    [Fact]
    public void AttacksTheOtherBoardDidNotEarnRaiseNothingAndAreCounted()
    {
        var pair = Playing();
        var b = pair.b;

        for (var i = 0; i < 80; i++)
            b.mode.photonManager.MessageReceived("acct-a", "BOOM$3");
        b.mode.photonManager.MessageReceived("acct-a", "PARK$");
        pair.StepSeconds(5f);

        Assert.Equal(Enumerable.Repeat("...........", 19), b.Own(19));
        Assert.Equal(80, b.grid.u_referee.Dropped);
        Assert.DoesNotContain(b.sent, t => t.StartsWith("ATTACK$", StringComparison.Ordinal));
        Assert.Contains(b.log.lines, l => l.Contains("did not earn", StringComparison.Ordinal));
    }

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
        var b = pair.b;
        var before = b.log.lines.Count;

        b.mode.photonManager.MessageReceived("acct-a", text);

        var logged = b.log.lines.Skip(before).ToList();
        Assert.NotEmpty(logged);
        Assert.All(logged, l => Assert.DoesNotContain(l, ch => char.IsControl(ch) || ch is '\u202E' or '\u2066'));
        Assert.All(logged, l => Assert.True(l.Length < 400, l));
    }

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
        var b = pair.b;
        string State() => string.Join('/', [.. b.Own(19), .. b.Mini(19), b.mode.guestData, b.mode.isGameStart.ToString()]);
        var before = State();

        b.mode.photonManager.MessageReceived(sender, text);
        pair.StepSeconds(MultiMode.StartDelay + 2f);

        Assert.Equal(before, State());
        Assert.Single(b.log.lines, l => l == "---------------------------");
        Assert.Single(b.sent, t => t.StartsWith("USER$", StringComparison.Ordinal));
        Assert.DoesNotContain(b.sent, t => t.StartsWith("ATTACK$", StringComparison.Ordinal));
    }
}
