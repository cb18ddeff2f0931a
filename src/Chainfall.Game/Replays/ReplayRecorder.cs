/*
 * Builds one Replay at a time: BeginGame seeds BlockData and opens a Recording, BeforeStep
 * captures what the game starts from, Note adds the inputs, and EndGame or the next BeginGame
 * closes it through Finish. The open game is held in _game, which is null between games; notes,
 * steps and endings of another board are ignored.
 */
using System.Security.Cryptography;
using Chainfall.Engine.Resources;
using Chainfall.Game.PlayField;

namespace Chainfall.Game.Replays;

/// <summary>
/// Records every single-player game of the run: at its start it picks the seed of every random choice of the
/// game, then notes each input and decision with its place, and hands the finished replay to
/// <see cref="Finished"/> when the game ends, is left, or a new one begins.
/// </summary>
public sealed class ReplayRecorder(ResourceStore resources, Func<string> player, TimeProvider? clock = null, Func<int>? seeds = null) : IGameRecorder
{
#pragma warning disable RS0030 // the clock only dates the replay file for people; no rule reads it
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
#pragma warning restore RS0030
    private readonly Func<int> _seeds = seeds ?? (() => RandomNumberGenerator.GetInt32(int.MaxValue));
    private Recording? _game;

    /// <summary>Each finished game, with at least one step played.</summary>
    public event Action<Replay>? Finished;

    public bool IsRecording => _game != null;

    private sealed class Recording(BoardBase board, IReplayControls controls, int seed, DateTimeOffset date)
    {
        public readonly BoardBase Board = board;
        public readonly IReplayControls Controls = controls;
        public readonly int Seed = seed;
        public readonly DateTimeOffset Date = date;
        public readonly int StepBase = board.Step;
        public readonly int RowsBase = board.RowsCleared;
        public readonly int stage = controls.ReplayStage;
        public readonly List<ReplayInput> Inputs = [];
        public ReplayStart? Start;

        /// <summary>
        /// Before the board's step, an action belongs to the step about to run, hence the added 1.
        /// With StepBase and Board.Step both 100 that gives step 1, position 4; after that step
        /// Board.Step is 101 and AfterBoard gives position 5. ReplayPlayback counts the same way,
        /// so the two must change together.
        /// </summary>
        public int PositionNow()
        {
            var place = GameRecording.PlaceNow(Board);
            var step = Board.Step - StepBase + (place == ReplayPlace.BeforeBoard ? 1 : 0);
            return ReplayInput.PositionOf(step, place);
        }
    }

    public void BeginGame(BoardBase board, IReplayControls controls)
    {
        if (_game != null)
            Finish(_game);
        var seed = _seeds();
        // ReplayPlayback.BeginGame resets and seeds in this same order; a difference could give
        // the re-played game other random choices.
        BlockData.Reset();
        BlockData.Seed(seed);
        _game = new Recording(board, controls, seed, _clock.GetUtcNow());
    }

    public void Note(BoardBase board, ReplayAction action)
    {
        if (_game is { } game && game.Board == board)
            game.Inputs.Add(new ReplayInput(game.PositionNow(), action));
    }

    public void BeforeStep(BoardBase board)
    {
        // Only the first step of a game captures, matching playback, which restores the start just
        // before its step 1.
        if (_game is { Start: null } game && game.Board == board)
            game.Start = game.Controls.CaptureStart();
    }

    public void AfterStep(BoardBase board)
    {
    }

    public void EndGame(BoardBase board)
    {
        if (_game is { } game && game.Board == board)
            Finish(game);
    }

    private void Finish(Recording game)
    {
        // Cleared first, so that a Finished handler sees IsRecording as false and a repeated
        // EndGame does nothing.
        _game = null;
        var steps = game.PositionNow() / ReplayInput.PlacesPerStep;
        if (steps <= 0)
            return;
        var mode = game.Controls.ReplayMode;
        // The stage is the one read when the game began, while mode, score and rows are read now.
        // The start is captured here only if no BeforeStep came.
        var header = new ReplayHeader(RulesFingerprint.GameVersion, RulesFingerprint.For(resources, mode, game.stage), mode, game.stage,
            player(), game.Date, game.Controls.ReplayScore, game.Board.RowsCleared - game.RowsBase, steps, game.Seed,
            game.Start ?? game.Controls.CaptureStart());
        Finished?.Invoke(new Replay(header, game.Inputs.ToArray()));
    }
}
