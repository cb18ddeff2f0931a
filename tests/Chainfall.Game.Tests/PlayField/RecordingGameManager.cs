/*
 * Turns the board's messages into text lines, kept in the order they arrive and stamped with the
 * engine's time, so a test can compare what was sent and when.
 */
using System.Globalization;
using Chainfall.Engine;
using Chainfall.Game.PlayField;

namespace Chainfall.Game.Tests.PlayField;

/// <summary>A mode controller that only writes down what the board tells it, with the game time of each message.</summary>
internal sealed class RecordingGameManager : IGameGridMessages
{
    /// <summary>
    /// Entries get time 0 while this is null, so set it before a message whose time matters.
    /// </summary>
    public GameEngine? Engine;

    public List<(string message, float time)> Log { get; } = [];

    public List<string> Messages => Log.ConvertAll(m => m.message);

    public void Clear() => Log.Clear();

    public void parkBlockStart() => Add("parkBlockStart");

    public void parkBlockEnd() => Add("parkBlockEnd");

    public void gameEnd() => Add("gameEnd");

    public void getScore(int points) => Add("getScore " + points.ToString(CultureInfo.InvariantCulture));

    public void lineCheck(int rows) => Add("lineCheck " + rows.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Joining copies the cells into text at once: 3 and 4 give "blockCheck [3,4]", whatever
    /// happens to the list later.
    /// </summary>
    public void blockCheck(List<int> cells) => Add("blockCheck [" + string.Join(",", cells) + "]");

    private void Add(string message) => Log.Add((message, Engine?.Time ?? 0f));
}
