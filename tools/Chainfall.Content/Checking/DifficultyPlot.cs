/*
 * Loads the stages one by one, reduces each to a Row of numbers, and draws those rows as five
 * panels of dots with the stage number running left to right. Levels holds one stage at a time, so
 * its values are read out before the next load. Target turns missions into one value per stage,
 * and Panel places the values on the sheet.
 */
using Chainfall.Content.Stages;
using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Game.Modes;
using Microsoft.Extensions.Logging.Abstractions;
using SkiaSharp;

namespace Chainfall.Content.Checking;

/// <summary>Plots the Level map's difficulty curve, read back through the game's loader, for whoever tunes the stages.</summary>
public static class DifficultyPlot
{
    private sealed record Row(float Speed, int LineUp, int MakeBlock, int Cells, int Locks, StageMission[] Missions);

    public static void Write(string contentRoot, string fontFile, string output)
    {
        // The engine is built over this content tree before the Levels singleton is fetched; the
        // engine object itself is not used afterwards.
        _ = new GameEngine(new EngineOptions { Resources = new ResourceStore(contentRoot, NullLogger.Instance) });
        var levels = Singleton<Levels>.Instance!;
        var rows = new List<Row>();
        for (var n = 1; n <= StageKnobs.LevelStages; n++)
        {
            if (!levels.LoadLevel(n))
            {
                // Keeps the place of a stage that does not load, so that index n - 1 remains stage
                // n. It shows as 0 in the first three panels and has no dot in the target panels.
                rows.Add(new Row(0, 0, 0, 0, 0, []));
                continue;
            }
            int cells = 0, locks = 0;
            foreach (var v in levels.cubes)
            {
                // A value of 0 is an empty cell, and a last digit other than 0 marks a lock: 30
                // adds one cell, 31 adds one cell and one lock.
                cells += v != 0 ? 1 : 0;
                locks += v % 10 != 0 ? 1 : 0;
            }
            rows.Add(new Row(levels.startSpeed, levels.lineUp, levels.makeBlock, cells, locks, levels.Missions));
        }

        using var sheet = new PlotSheet(1600, 260, 5, fontFile, $"Level map difficulty, stages 1 to {rows.Count}");
        Panel(sheet, 0, "start speed (%)", 100, [(rows.Select(r => (double)r.Speed).ToArray(), SKColors.OrangeRed)]);
        Panel(sheet, 1, "obstacle rhythm: lineUp (blue), makeBlock (green); 0 = never", 32,
            [(rows.Select(r => (double)r.LineUp).ToArray(), SKColors.RoyalBlue), (rows.Select(r => (double)r.MakeBlock).ToArray(), SKColors.SeaGreen)]);
        Panel(sheet, 2, "starting cells (purple), chain-locked cells (gold)", 110,
            [(rows.Select(r => (double)r.Cells).ToArray(), SKColors.MediumPurple), (rows.Select(r => (double)r.Locks).ToArray(), SKColors.Goldenrod)]);
        // Row clears are multiplied by 10 to be readable on a scale of 120, so a target of 5 is
        // drawn at 50.
        Panel(sheet, 3, "targets: rows (blue), colour cells (purple), grey cells (grey), 2/3/4-row clears x10 (red)", 120,
            [(Target(rows, k => k == 2, 1), SKColors.RoyalBlue), (Target(rows, k => k is >= 11 and <= 17, 1), SKColors.MediumPurple),
             (Target(rows, k => k == 19, 1), SKColors.Gray), (Target(rows, k => k is 3 or 4 or 5, 10), SKColors.Crimson)]);
        Panel(sheet, 4, "target score / 1000", 40, [(Target(rows, k => k == 1, 0.001), SKColors.DarkOrange)]);
        sheet.Save(output);
    }

    /// <summary>
    /// Takes the largest target among a stage's matching missions: counts 3 and 5 at scale 10 give
    /// 50. A stage with none gives NaN, which Panel skips, so it is not mistaken for a target of 0;
    /// without that default, Max would throw on the empty sequence.
    /// </summary>
    private static double[] Target(List<Row> rows, Func<int, bool> kind, double scale) =>
        rows.Select(r => r.Missions.Where(m => kind(m.Kind)).Select(m => m.count * scale).DefaultIfEmpty(double.NaN).Max()).ToArray();

    private static void Panel(PlotSheet sheet, int index, string title, double max, (double[] Values, SKColor Color)[] series)
    {
        var c = sheet.Canvas;
        var plot = sheet.Panel(index, 60, title, max, "0");
        foreach (var (values, color) in series)
        {
            using var dot = new SKPaint { Color = color.WithAlpha(170), IsAntialias = true };
            for (var i = 0; i < values.Length; i++)
            {
                if (double.IsNaN(values[i]))
                    continue;
                // The lower limit of 1 keeps a single value from becoming 0 / 0; it lands on the
                // left edge.
                var x = plot.Left + (plot.Width * i / Math.Max(1, values.Length - 1));
                // Canvas y grows downwards, so height is taken off the bottom. Values above max
                // sit on the top edge: with max 100, 130 is drawn as 100.
                var y = plot.Bottom - (float)(plot.Height * Math.Min(values[i], max) / max);
                c.DrawCircle(x, y, 1.8f, dot);
            }
        }
    }
}
