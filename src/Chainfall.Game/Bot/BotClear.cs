namespace Chainfall.Game.Bot;

/// <summary>What one placement cleared: the number of rows and the removed cells by code (index 1 to 9).</summary>
public struct BotClear
{
    public int rows;
    public int cells1, cells2, cells3, cells4, cells5, cells6, cells7, cells9;

    public void Count(int code)
    {
        switch (code)
        {
            case 1: cells1++; break;
            case 2: cells2++; break;
            case 3: cells3++; break;
            case 4: cells4++; break;
            case 5: cells5++; break;
            case 6: cells6++; break;
            case 7: cells7++; break;
            case 9: cells9++; break;
        }
    }

    /// <summary>Removed cells of code <paramref name="code"/>.</summary>
    public readonly int Cells(int code) => code switch
    {
        1 => cells1, 2 => cells2, 3 => cells3, 4 => cells4, 5 => cells5, 6 => cells6, 7 => cells7, 9 => cells9,
        _ => 0,
    };
}
