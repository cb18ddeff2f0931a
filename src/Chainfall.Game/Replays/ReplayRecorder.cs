using System.Security.Cryptography;
using Chainfall.Engine.Resources;
using Chainfall.Game.PlayField;

namespace Chainfall.Game.Replays;

/// <summary>
/// Records every single-player game of the run: at its start it picks the seed of every random choice of the
/// game, then notes each input and decision with its place, and hands the finished replay to
/// <see cref="finished"/> when the game ends, is left, or a new one begins.
/// </summary>
public sealed class ReplayRecorder(ResourceStore resources, Func<string> player, TimeProvider? clock = null, Func<int>? seeds = null) : IGameRecorder
{
#pragma warning disable RS0030 // the clock only dates the replay file for people; no rule reads it
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
#pragma warning restore RS0030
    private readonly Func<int> _seeds = seeds ?? (() => RandomNumberGenerator.GetInt32(int.MaxValue));
    private Recording? _game;

    /// <summary>Each finished game, with at least one step played.</summary>
    public event Action<Replay>? finished;

    public bool isRecording => _game != null;

    private sealed class Recording(BoardBase board, IReplayControls controls, int seed, DateTimeOffset date)
    {
        public readonly BoardBase board = board;
        public readonly IReplayControls controls = controls;
        public readonly int seed = seed;
        public readonly DateTimeOffset date = date;
        public readonly int stepBase = board.step;
        public readonly int rowsBase = board.rowsCleared;
        public readonly int stage = controls.replayStage;
        public readonly List<ReplayInput> inputs = [];
        public ReplayStart? start;

        public int PositionNow()
        {
            var place = GameRecording.PlaceNow(board);
            var step = board.step - stepBase + (place == ReplayPlace.BeforeBoard ? 1 : 0);
            return ReplayInput.PositionOf(step, place);
        }
    }

    public void BeginGame(BoardBase board, IReplayControls controls)
    {
        if (_game != null)
            Finish(_game);
        var seed = _seeds();
        BlockData.Reset();
        BlockData.Seed(seed);
        _game = new Recording(board, controls, seed, _clock.GetUtcNow());
    }

    public void Note(BoardBase board, ReplayAction action)
    {
        if (_game is { } game && game.board == board)
            game.inputs.Add(new ReplayInput(game.PositionNow(), action));
    }

    public void BeforeStep(BoardBase board)
    {
        if (_game is { start: null } game && game.board == board)
            game.start = game.controls.CaptureStart();
    }

    public void AfterStep(BoardBase board)
    {
    }

    public void EndGame(BoardBase board)
    {
        if (_game is { } game && game.board == board)
            Finish(game);
    }

    private void Finish(Recording game)
    {
        _game = null;
        var steps = game.PositionNow() / ReplayInput.PlacesPerStep;
        if (steps <= 0)
            return;
        var mode = game.controls.replayMode;
        var header = new ReplayHeader(RulesFingerprint.gameVersion, RulesFingerprint.For(resources, mode, game.stage), mode, game.stage,
            player(), game.date, game.controls.replayScore, game.board.rowsCleared - game.rowsBase, steps, game.seed,
            game.start ?? game.controls.CaptureStart());
        finished?.Invoke(new Replay(header, game.inputs.ToArray()));
    }
}
