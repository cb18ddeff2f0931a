/*
 * Plays battles against the computer in the real battle scene and checks the result, the miniature
 * board, the rematch and the way back to online play. The constructor builds the engine on
 * in-memory services and loads the scene; Start then picks a strength and steps past the start
 * delay, and the tests step on frame by frame. The relay is wrapped so that its online use is
 * noted in _online, which shows whether a battle stayed local. Static game state is reset before
 * and after a test.
 */
using System.Text;
using Chainfall.Engine;
using Chainfall.Engine.Device;
using Chainfall.Engine.Prefs;
using Chainfall.Engine.Resources;
using Chainfall.Game.Battle;
using Chainfall.Game.Battle.Computer;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.PlayField;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Game.Tests.Services;
using Chainfall.TestSupport;

namespace Chainfall.Game.Tests.Battle;

/// <summary>A battle against the computer in the real battle scene, headless: no server, no second player.</summary>
[Collection("GameState")]
public sealed class ComputerBattleTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly ListLogger _log = new();
    private readonly MemoryPrefs _prefs = new();
    private readonly MemoryGameServices _services = new(GameServiceIds.Achievements);
    private readonly List<string> _online = [];
    private readonly GameEngine _engine;
    private readonly MultiMode _mode;

    /// <summary>
    /// The order matters: static state is reset before it is seeded and filled, the relay needs the
    /// engine's Post, and the services and registration must be in place before the scene loads.
    /// Two frames then pass before MultiMode is looked up.
    /// </summary>
    public ComputerBattleTests()
    {
        Vars.Reset();
        BlockData.Reset();
        BlockData.Seed(21);
        GameServices.Reset();
        GameServices.AdService = new ScriptedAdService { FillByDefault = false };
        GameServices.UseGameServices(_services);
        ChainfallGame.Options = new GameOptions();
        var resources = ResourceStore.Empty(_log);
        foreach (var n in SoundSource.Names)
            resources.AddClip(SoundSource.ClipFolder + n, 0.25f);
        _engine = new GameEngine(new EngineOptions { Resources = resources, Prefs = _prefs, Log = _log, Device = new HeadlessDevice("") });
        GameServices.RelayService = new WatchedRelay(new MemoryRelayNetwork(_engine.Post).Join("acct-me", "Me"), _online.Add);
        ChainfallGame.Register(_engine);
        _engine.Scenes.LoadScene(Scenes.MultiScene.Name);
        Step(2);
        _mode = _engine.FindObjectOfType<MultiMode>()!;
    }

    public void Dispose()
    {
        GameServices.Reset();
        Vars.Reset();
        BlockData.Reset();
        ChainfallGame.Options = new GameOptions();
    }

    private ComputerBattle Computer => _mode.ComputerBattle!;
    private ComputerSide Side => Computer.Side;

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            _engine.Step(Frame);
    }

    /// <summary>
    /// Rounds up so that at least the asked time passes: 0.11 s is 6.6 frames and becomes 7.
    /// </summary>
    private void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>
    /// Expects the match-making panel to be up. On return both the player's game and the computer's
    /// side are playing.
    /// </summary>
    private void Start(ComputerStrength strength)
    {
        Computer.Play(strength);
        Step(5);
        Assert.Equal(ComputerStrengths.PlayerName(strength), _mode.userPanel.myName!.Value);
        Assert.False(_mode.connectingPanel.ComputerBtns!.ActiveSelf);
        StepSeconds(MultiMode.StartDelay + 0.1f);
        Assert.True(_mode.isGameStart && Side.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AResultAgainstTheComputerIsKeptUnderItsOwnKeysAndPostedNowhere(bool playerWins)
    {
        // Four online wins are planted in the prefs and in the running mode, so a result written
        // to the online keys would show as a changed count.
        _prefs.SetInt("winCount", 4);
        _mode.winCount = 4;
        Start(ComputerStrength.Easy);

        // The board that is over belongs to the loser, so ending the computer's board gives the
        // player the win.
        if (playerWins)
            Side.Board.gameOver();
        else
            _mode.gameGrid.gameOver();
        Step(5);

        Assert.False(_mode.isGameStart || Side.IsPlaying);
        Assert.Equal(playerWins, _mode.resultPanel.winTxt.ActiveSelf);
        Assert.Equal((playerWins ? 1 : 0, playerWins ? 0 : 1), ComputerRecord.Read(_prefs, ComputerStrength.Easy));
        Assert.Equal((4, 0, 0), (_prefs.GetInt("winCount"), _prefs.GetInt("loseCount"), _prefs.GetInt("pointCount")));
        Assert.Equal((0, 0), ComputerRecord.Read(_prefs, ComputerStrength.Hard));
        // The card shows the record against this strength, 1 or 0 wins, and not the four online
        // wins.
        Assert.Equal(playerWins ? ("1", "0") : ("0", "1"), (_mode.resultPanel.myinfo!.winCount!.Value, _mode.resultPanel.myinfo.loseCount!.Value));
        var board = await _services.GetLeaderboardAsync(GameServiceIds.leaderboard_multi, 10);
        Assert.Null(board!.Own);
        Assert.Empty(_online);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void TheMiniatureShowsTheComputersBoardCellForCellAndItsAttacksRiseHere()
    {
        Start(ComputerStrength.Hard);
        // The player's own pieces stay up, so only the computer's play and attacks shape the boards.
        var compared = 0;
        var quiet = 0;
        // Ends after eight comparisons, or at 150 s of engine time so that a stalled computer
        // fails the count below instead of looping for good.
        while (_engine.Time < 150f && compared < 8)
        {
            _mode.gameGrid.downTime = _mode.gameGrid.timer = 1000f;
            Step();
            // Counts frames in a row with no lock under way and no attack pending. Comparing only
            // at exactly 2 gives the miniature time to catch up and takes one sample per quiet
            // stretch.
            quiet = Side.Board.isPark || Side.Board.PendingAttacks > 0 ? 0 : quiet + 1;
            // The factor 8 spreads the samples over the battle: the first needs more than 0 pieces
            // played, the second more than 8, the eighth more than 56.
            if (quiet == 2 && Side.Bot.PiecesPlayed > compared * 8)
            {
                Assert.Equal(Read(Side.Board.blocks), Read(_mode.gameGrid.u_blocks));
                compared++;
            }
        }

        Assert.Equal(8, compared);
        Assert.Contains(_log.Lines, l => l.StartsWith("MessageReceived : BOOM$", StringComparison.Ordinal));
        // The player locks nothing in this test, so a 9 on this board came up with an attack.
        Assert.Contains(Read(_mode.gameGrid.blocks), ch => ch == '9');
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ARematchPlaysTheComputerAgainAndLeavingGoesBackToTheOnlineRelay()
    {
        Start(ComputerStrength.Normal);
        _mode.gameGrid.gameOver();
        Step(5);

        _mode.resultPanel.replayBtnClick();
        Step(5);
        Assert.False(_mode.resultPanel.Node.ActiveSelf);
        StepSeconds(MultiMode.StartDelay + 0.1f);
        Assert.True(_mode.isGameStart && Side.IsPlaying);
        // The computer's card shows the player's record against it turned round; both cards show 0 points, as a
        // battle against the computer earns none.
        Assert.Equal(("1", "0", "0"), (_mode.userPanel.winCount!.Value, _mode.userPanel.loseCount!.Value, _mode.userPanel.multiPoint!.Value));
        Assert.Equal("0", _mode.connectingPanel.myinfo!.multiPoint!.Value);

        _mode.homeBtnClick();
        Step(5);
        Assert.False(Computer.IsOn || Side.IsPlaying);
        Assert.True(_mode.connectingPanel.ComputerBtns!.ActiveSelf);
        // Index 1 is the Normal record. It holds the one loss from the first battle; going home in
        // the middle of the rematch added none.
        Assert.Equal("0 - 1", Computer.RecordTxts[1]!.Value);
        _mode.connectingPanel.findMatch();
        Step(5);
        // This line in the log shows that the search went out to the online relay, where no other
        // player has a room.
        Assert.Contains(_log.Lines, l => l.StartsWith("no open room", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Writes a board as text so that two boards compare in one assert and a mismatch can be read.
    /// Rows go from the highest index down, which puts row 0 on the last line; an empty cell is
    /// '.', and block number 9 becomes '9'.
    /// </summary>
    private static string Read(Block_BG[,] cells)
    {
        var sb = new StringBuilder();
        for (var r = cells.GetLength(0) - 1; r >= 0; r--)
        {
            for (var c = 0; c < cells.GetLength(1); c++)
                sb.Append(cells[r, c].blockNum == 0 ? '.' : (char)('0' + cells[r, c].blockNum));
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
