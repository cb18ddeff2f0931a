using Chainfall.Game.PlayField;

namespace Chainfall.Game.Replays;

/// <summary>
/// Follows the one single-player game in play, step by step: a recorder writes its inputs down, a playback
/// puts recorded inputs back at the same places. Boards and mode controllers call it through
/// <see cref="GameRecording"/>; without one set, games are neither recorded nor re-played.
/// </summary>
public interface IGameRecorder
{
    /// <summary>A game begins on <paramref name="board"/>; an unfinished earlier one ends here.</summary>
    void BeginGame(BoardBase board, IReplayControls controls);

    /// <summary>An input reached the board, or the mode took a decision that changes it.</summary>
    void Note(BoardBase board, ReplayAction action);

    /// <summary>The board is about to run its next step.</summary>
    void BeforeStep(BoardBase board);

    /// <summary>The board has run its step.</summary>
    void AfterStep(BoardBase board);

    /// <summary>The game is over (or left): its score is final.</summary>
    void EndGame(BoardBase board);
}
