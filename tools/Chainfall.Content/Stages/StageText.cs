using System.Globalization;
using System.Text;

namespace Chainfall.Content.Stages;

/// <summary>Writes a stage in the stage file format: two JSON lines, then 19 rows from the top, each value followed by a comma.</summary>
public static class StageText
{
    public static string Write(StageDesign stage)
    {
        var inv = CultureInfo.InvariantCulture;
        var b = new StringBuilder(600);
        b.Append(inv, $"{{\"lineUp\":{stage.LineUp},\"makeBlock\":{stage.MakeBlock},\"startSpeed\":{stage.StartSpeed.ToString("0.#", inv)}}}\n");
        b.Append(inv, $"{{\"mission1\":\"{stage.Mission1.Kind}_{stage.Mission1.Count}\",\"mission2\":\"{stage.Mission2.Kind}_{stage.Mission2.Count}\"}}\n");
        for (var row = stage.Cells.GetLength(0) - 1; row >= 0; row--)
        {
            for (var col = 0; col < stage.Cells.GetLength(1); col++)
                b.Append(stage.Cells[row, col].ToString(inv)).Append(',');
            b.Append('\n');
        }
        return b.ToString();
    }
}
