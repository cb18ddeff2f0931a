namespace Chainfall.Game.PlayField;

/// <summary>The named messages of the single-player board to its mode controller.</summary>
public interface IGameGridMessages : IBoardMessages
{
    /// <summary>Points: 8 for a locked piece, rows x rows x 100 for cleared rows, 10 x n per curtain strip.</summary>
    void getScore(int points);

    /// <summary>Rows cleared by the last lock (0 when none).</summary>
    void lineCheck(int rows);

    /// <summary>The code of every cell the last lock removed, in removal order; locked cells stay and are not listed.</summary>
    void blockCheck(List<int> cells);
}
