/*
 * Plays battles between two game engines in the test process, with a real server between them, and
 * checks what a lost connection does to both boards. StartBattleAsync starts the host, puts a
 * CuttableLink in front of it for Bob only and brings both players into one room. From then on
 * StepUntil is what moves game time: the tests change boards or the link and then step both
 * engines until a condition holds. Each game also keeps a RefereeBoard, its copy of the opponent's
 * board, and comparing it with the real one shows whether the two agree.
 */
using System.Diagnostics;
using Chainfall.Game.Battle;
using Chainfall.Game.PlayField;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Online.Accounts;
using Chainfall.Online.Scores;
using Chainfall.Protocol;
using Chainfall.Rules;
using Chainfall.Rules.Battle;
using Chainfall.Server.Tests.Support;

namespace Chainfall.Server.Tests;

/// <summary>
/// Two headless games battle through the real server on 127.0.0.1; one of them reaches it through a TCP
/// link the test cuts in the middle of the battle, as a dropped connection would be.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class ReconnectTests : IAsyncLifetime
{
    /// <summary>
    /// Limit for a single StepUntil; it must exceed the two-second grace that one test waits out.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(25);

    private readonly string _directory = Directory.CreateTempSubdirectory("chainfall-return-").FullName;
    /// <summary>
    /// StepUntil steps the games listed here, so a side must be added before it can make progress.
    /// </summary>
    private readonly List<GameSide> _sides = [];
    private readonly List<HttpClient> _clients = [];
    private ServerHost? _host;
    private CuttableLink? _link;

    public Task InitializeAsync()
    {
        // The games use static state, so it is reset before and after each test, and the
        // collection keeps tests that share it from running side by side.
        Vars.Reset();
        GameServices.Reset();
        GameServices.HouseAds = GameServices.HouseAds with { Available = false };
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Taken down from the outside in: the games first, then the HTTP clients they use, then
        // the link and last the server it leads to.
        foreach (var side in _sides)
            await side.DisposeAsync();
        foreach (var client in _clients)
            client.Dispose();
        if (_link != null)
            await _link.DisposeAsync();
        if (_host != null)
            await _host.DisposeAsync();
        GameServices.Reset();
        Vars.Reset();
        Directory.Delete(_directory, recursive: true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ADroppedLinkHoldsBothGamesUnderACountdownAndTheReturnOrTheGraceDecides(bool backInTime)
    {
        // Thirty seconds leave room for the return; two seconds run out while the link is still
        // cut.
        var (a, b) = await StartBattleAsync(backInTime ? "00:00:30" : "00:00:02");
        a.Lock(4, 0, 12, 1);
        b.Lock(7, 1, 12, 3);
        // Cutting only once both boards are at rest and agree gives a known state to compare with
        // after the return.
        StepUntil(() => Quiet(a) && Quiet(b) && InStep(a, b), "the first locks");

        _link!.Cut();
        StepUntil(() => a.Mode.BattleReturn.IsWaiting && b.Mode.BattleReturn.IsReconnecting, "both games waiting");

        foreach (var s in _sides)
        {
            // A waiting battle is still started, but isGameEnd is set as well to stop the board;
            // the return must clear it again.
            Assert.True(s.Mode.isGameStart);
            Assert.True(s.Grid.isGameEnd, "a waiting board must hold still");
            Assert.True(s.Mode.BattleReturn.Panel.ActiveSelf);
        }
        Assert.Matches(@"^WAITING FOR THE OPPONENT\.\.\. \d+$", a.Mode.BattleReturn.waitTxt.Value);
        Assert.Matches(@"^RECONNECTING\.\.\. \d+$", b.Mode.BattleReturn.waitTxt.Value);
        // The countdown starts from the grace, so it shows at most 30 or 2 seconds.
        Assert.InRange(a.Mode.BattleReturn.ShownSeconds, 1, backInTime ? 30 : 2);

        if (backInTime)
        {
            // A lock whose message went down with the link never counted: the return takes it back, on both sides.
            var followed = Cells(b.Grid.Board);
            // Sets a cell on Bob's own board while the link is down, so neither the server nor
            // Alice hears of it. After the return this cell must be empty again.
            b.Grid.Board.SetCode(0, 10, 3);
            _link!.Restore();
            StepUntil(() => !a.Mode.BattleReturn.IsWaiting && !b.Mode.BattleReturn.IsWaiting, "the return and its count");

            Assert.Equal(followed, Cells(b.Grid.Board));
            Assert.Equal(0, b.Grid.blocks[0, 10].blockNum);
            Assert.True(a.Mode.isGameStart && b.Mode.isGameStart);
            Assert.False(a.Grid.isGameEnd || b.Grid.isGameEnd);
            // Checked in both directions, since each side keeps its own copy of the other.
            Assert.Equal(Cells(b.Grid.Board), Cells(a.Grid.RefereeBoard));
            Assert.Equal(Cells(a.Grid.Board), Cells(b.Grid.RefereeBoard));
            a.Lock(1, 0, 12, 6);
            b.Lock(4, 0, 12, 8);
            StepUntil(() => Quiet(a) && Quiet(b) && InStep(a, b), "the locks after the return");
            // Points are given when a battle is decided, and this one is still going on.
            Assert.Empty(await BattlePointsAsync());
        }
        else
        {
            // The link stays cut until the win is shown, so Bob's return is certain to come after
            // the grace.
            StepUntil(() => a.Mode.resultPanel.Node.ActiveSelf, "the win of the one who stayed");
            _link!.Restore();
            StepUntil(() => b.Mode.resultPanel.Node.ActiveSelf, "the late return refused");

            Assert.Equal((1, 0), (a.Mode.winCount, a.Mode.loseCount));
            Assert.Equal((0, 1), (b.Mode.winCount, b.Mode.loseCount));
            Assert.False(a.Mode.isGameStart || b.Mode.isGameStart);
            // The win is worth 3 points and the loss 1; comparing the whole dictionary also shows
            // that nobody else has an entry.
            Assert.Equal(new Dictionary<string, int> { ["Alice"] = 3, ["Bob"] = 1 }, await BattlePointsAsync());
        }
        foreach (var s in _sides)
            Assert.DoesNotContain(s.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    public enum Unsettled { StayerMidClear, ReturnerPieceUnderRowsPutBack }

    /// <summary>The return meets a board that is not at rest: the stayer (A) is in the middle of a lock that clears a row,
    /// or the returner (B) had cleared a row the relay never heard of and its falling piece sits where that row comes back.</summary>
    [Theory]
    [InlineData(Unsettled.StayerMidClear)]
    [InlineData(Unsettled.ReturnerPieceUnderRowsPutBack)]
    public async Task AReturnOverAnUnsettledBoardLeavesBothBoardsExactAndPlayGoesOn(Unsettled unsettled)
    {
        var (a, b) = await StartBattleAsync("00:00:30");
        var refused = new List<string>();
        // The refusal event may be raised on another thread, so the list is locked both here and
        // where it is read.
        foreach (var s in _sides)
            s.RelayClient.MessageRefused += reason => { lock (refused) refused.Add(reason); };
        // Row 0 of the unsettled board filled but for column 8, the rest of the row through the relay.
        var side = unsettled == Unsettled.StayerMidClear ? a : b;
        // The row has 11 cells: two flat bars of 4 and a square 2 wide fill 10 of them and leave
        // column 8 open. Waiting after each piece lets the relay follow them one by one.
        foreach (var (piece, column) in new[] { (7, 1), (7, 5), (4, 9) })
        {
            side.Lock(piece, 0, 12, column);
            StepUntil(() => Quiet(a) && Quiet(b) && InStep(a, b), "the first locks");
        }
        var followed = Cells(b.Grid.Board);

        if (unsettled == Unsettled.StayerMidClear)
        {
            // The stayer's lock stands still in its clear (its time does not run) until it hears of the return.
            a.Lock(7, 1, 12, 8);
            _link!.Cut();
            // Freezing Alice passes her engine a time step of 0: her clear cannot finish, yet she
            // still handles the messages about the cut and the return.
            StepUntil(() => a.Mode.BattleReturn.IsWaiting && b.Mode.BattleReturn.IsReconnecting, "both games waiting", frozen: a);
            _link!.Restore();
            StepUntil(() => a.Mode.BattleReturn.waitTxt.Value == BattleReturn.Exchanging, "the stayer hearing of the return", frozen: a);
            // If the clear had already ended, the rest of the test would pass without meeting the
            // case it is for.
            Assert.True(a.Grid.isPark, "the stayer's lock must still be in its clear");
        }
        else
        {
            _link!.Cut();
            StepUntil(() => a.Mode.BattleReturn.IsWaiting && b.Mode.BattleReturn.IsReconnecting, "both games waiting");
            // Unseen by the relay: a bar in column 8 cleared row 0, and the next piece fell to the floor.
            b.Grid.Board.Clear();
            b.Grid.ShowBoard();
            // Puts a new piece at row 0, column 1, where the first bar lay. The return brings that
            // row back, so the piece would overlap it if it were left where it is.
            b.Grid.moveBlock.makeMoveBlock(4, 0);
            b.Grid.PiecePosition = b.Grid.CellPosition(0, 1);
            _link!.Restore();
        }
        // Nobody is frozen from here on, so Alice's clear can finish as well.
        StepUntil(() => !a.Mode.BattleReturn.IsWaiting && !b.Mode.BattleReturn.IsWaiting, "the return and its count");

        // The upright bar fills column 8 and row 0 goes. What stood in row 1 drops into it:
        // nothing in columns 0 to 7, a bar cell (7) in column 8 and the upper half of the square
        // (4, 4) in columns 9 and 10. For Bob the board must equal the one from before the cut.
        if (unsettled == Unsettled.StayerMidClear)
            Assert.Equal("00000000744", Cells(a.Grid.Board)[..11]);
        else
            Assert.Equal(followed, Cells(b.Grid.Board));
        Assert.True(b.Grid.enableMove(b.Grid.PiecePosition), "the returner's falling piece must fit the board it went back to");
        // ParkPosition stands for having no falling piece, so the position is compared with it
        // before the fit is tested.
        Assert.True(a.Grid.PiecePosition != BoardBase.ParkPosition && a.Grid.enableMove(a.Grid.PiecePosition), "the stayer has no falling piece");
        Assert.Equal(Cells(b.Grid.Board), Cells(a.Grid.RefereeBoard));
        Assert.Equal(Cells(a.Grid.Board), Cells(b.Grid.RefereeBoard));
        // The falling piece of the returner locks where it stands now; the stayer locks a new one.
        for (var i = 0; i < 40 && !b.Grid.isPark; i++)
            b.Grid.downMoveBlock();
        // New locks from both sides show that the relay still accepts play after the return; a
        // refused message would be caught below.
        a.Lock(1, 0, 12, 6);
        StepUntil(() => Quiet(a) && Quiet(b) && InStep(a, b), "the locks after the return");
        lock (refused)
            Assert.Empty(refused);
        foreach (var s in _sides)
        {
            Assert.DoesNotContain(s.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
            Assert.DoesNotContain(s.Log.Lines, l => l.Contains("did not come within", StringComparison.Ordinal));
        }
    }

    private async Task<(GameSide A, GameSide B)> StartBattleAsync(string grace)
    {
        // The players and the later reader all sign in from the loopback address, so the sign-in
        // limit is raised out of their way.
        _host = await ServerHost.StartAsync(new ServerSettings(new Uri("http://127.0.0.1:0"), "sqlite:" + Path.Combine(_directory, "return.db"))
        {
            Settings = new Dictionary<string, string>
            {
                ["Chainfall:RelayReconnectGrace"] = grace,
                ["Chainfall:SignInsPerMinute"] = "1000",
            },
        });
        // The link forwards to the host's port, so the host must be running first. Alice connects
        // directly and Bob through the link, so a cut hits Bob alone.
        _link = new CuttableLink(_host.Address.Port);
        var a = await Side("Alice", _host.Address);
        var b = await Side("Bob", new Uri($"http://127.0.0.1:{_link.Port}"));
        StepUntil(() => a.Mode.connectingPanel.findMatchBtn.ActiveSelf && b.Mode.connectingPanel.findMatchBtn.ActiveSelf, "connecting");
        a.Mode.connectingPanel.findMatch();
        // Bob searches only once Alice has her room open, so that he finds hers instead of opening
        // another.
        StepUntil(() => a.Mode.photonManager.InRoom, "opening a room");
        b.Mode.connectingPanel.findMatch();
        StepUntil(() => a.Mode.isGameStart && b.Mode.isGameStart, "the battle start");
        // A million seconds is far beyond any test, so pieces do not fall by themselves and the
        // boards change only as the test says.
        foreach (var s in _sides)
            s.Grid.downTime = s.Grid.timer = 1e6f;
        return (a, b);
    }

    private async Task<GameSide> Side(string name, Uri server)
    {
        var http = new HttpClient { BaseAddress = server };
        // Registered before the game starts, so the client is disposed even if that start fails.
        _clients.Add(http);
        var side = await GameSide.StartAsync(http, _directory, name);
        _sides.Add(side);
        return side;
    }

    private async Task<Dictionary<string, int>> BattlePointsAsync()
    {
        var http = new HttpClient { BaseAddress = _host!.Address };
        _clients.Add(http);
        // A third account with its own credentials file reads the board, so neither player's
        // session is touched, and it connects to the host directly, past the link.
        var reader = new OnlineSession(http, new CredentialStore(Path.Combine(_directory, "reader.json")));
        await reader.SignInAsync("Reader");
        var board = await new LeaderboardClient(reader).GetTopAsync(ServiceIds.LeaderboardMulti);
        // User names carry a suffix after '#'; cutting it off lets the tests compare by the plain
        // name.
        return board.Entries.ToDictionary(e => e.UserName.Split('#')[0], e => e.Value);
    }

    /// <summary>Steps every game with the time that passed, but a <paramref name="frozen"/> one, whose time stands still
    /// (its messages still come in), until <paramref name="done"/>.</summary>
    private void StepUntil(Func<bool> done, string what, GameSide? frozen = null)
    {
        // Runs on the test's own thread with real elapsed time as the step, so countdowns pass at
        // normal speed. The condition is tested first: if it already holds, no step is made. The
        // short sleep leaves time for the network threads.
        var clock = Stopwatch.StartNew();
        var last = Stopwatch.GetTimestamp();
        while (!done())
        {
            Assert.True(clock.Elapsed < Patience, what + " did not happen in time");
            Thread.Sleep(2);
            var now = Stopwatch.GetTimestamp();
            var dt = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            foreach (var side in _sides)
                side.Engine.Step(side == frozen ? 0f : dt);
        }
    }

    /// <summary>
    /// At rest means that no lock is being worked through and no attack is waiting to land.
    /// </summary>
    private static bool Quiet(GameSide s) => !s.Grid.isPark && s.Grid.PendingAttacks == 0;

    /// <summary>
    /// Compares each board with the copy the opponent keeps of it; one side alone could match while
    /// the other has fallen behind.
    /// </summary>
    private static bool InStep(GameSide a, GameSide b) =>
        Cells(a.Grid.Board) == Cells(b.Grid.RefereeBoard) && Cells(b.Grid.Board) == Cells(a.Grid.RefereeBoard);

    /// <summary>
    /// The board as text, row 0 first, so that boards compare by value and a failed assertion shows
    /// the cells.
    /// </summary>
    private static string Cells(Board board) => BoardSnapshot.Write(board);
}
