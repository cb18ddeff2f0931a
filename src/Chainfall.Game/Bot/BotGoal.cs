using Chainfall.Rules;

namespace Chainfall.Game.Bot;

/// <summary>
/// What the mode still asks for, as the bot weighs it: up to two missions as (kind, still to go), with
/// the mission kinds of the stage files (1 score, 2 rows, 3 to 5 exact multi-row clears, 11 to 17
/// colour cells, 19 grey cells). No mission at all means "survive and clear rows" (Classic).
/// </summary>
public readonly record struct BotGoal(int Kind1, int Left1, int Kind2, int Left2)
{
    public static readonly BotGoal Survive = new(0, 0, 0, 0);

    public bool HasMissions => (Kind1 != 0 && Left1 > 0) || (Kind2 != 0 && Left2 > 0);

    /// <summary>The goal after a placement that cleared <paramref name="clear"/>.</summary>
    public BotGoal After(LineClear clear) =>
        new(Kind1, Left(Kind1, Left1, clear), Kind2, Left(Kind2, Left2, clear));

    /// <summary>Whether this placement finishes every mission that was open.</summary>
    public bool Won(LineClear clear)
    {
        if (!HasMissions)
            return false;
        var after = After(clear);
        return (after.Kind1 == 0 || after.Left1 <= 0) && (after.Kind2 == 0 || after.Left2 <= 0);
    }

    /// <summary>
    /// Rows a clear should take at once to move the open missions on: 4, 3 and 2 for the missions of
    /// four-, three- and two-row clears, 1 when any clear will do (a score mission too: building up
    /// for four rows under rising rows lost more games than it won).
    /// </summary>
    public int RowsWanted => Math.Max(Wanted(Kind1, Left1), Wanted(Kind2, Left2));

    private static int Wanted(int kind, int left) => left <= 0 ? 1 : kind switch
    {
        5 => 4,
        4 => 3,
        3 => 2,
        _ => 1,
    };

    public static int Points(LineClear clear) => 8 + (clear.RowCount * clear.RowCount * 100);

    private static int Left(int kind, int left, LineClear clear) => kind switch
    {
        0 => 0,
        1 => left - Points(clear),
        2 => left - clear.RowCount,
        3 => clear.RowCount == 2 ? left - 1 : left,
        4 => clear.RowCount == 3 ? left - 1 : left,
        5 => clear.RowCount == 4 ? left - 1 : left,
        >= 11 and <= 17 => left - clear.Removed(kind - 10),
        19 => left - clear.Removed(9),
        _ => left,
    };
}
