namespace Chainfall.Content.Stages;

/// <summary>
/// Designs the Level map and the Arcade stages from one seed along the curve of <see cref="StageKnobs"/>.
/// Each stage draws from its own random stream, so changing one stage's rules does not reshuffle the others.
/// </summary>
public static class StageDesigner
{
    public const int Rows = 19;
    public const int Columns = 11;

    private static readonly int[] ColourKinds = [11, 12, 13, 14, 15, 16, 17];

    public static StageDesign Level(int stage)
    {
        var random = StreamFor(1, stage);
        var d = (stage - 1) / (double)(StageKnobs.LevelStages - 1);
        var breather = stage % StageKnobs.BreatherEvery == 0;
        var effective = breather ? d * StageKnobs.BreatherEase : d;

        var speed = Lerp(StageKnobs.SpeedEasy, StageKnobs.SpeedHard, Math.Pow(effective, 0.8)) + ((random.NextDouble() - 0.5) * 2 * StageKnobs.SpeedWobble);
        speed = Math.Round(Math.Clamp(speed, 0, StageKnobs.SpeedCeiling), 1);

        var lineUp = stage >= StageKnobs.LineUpFrom && random.NextDouble() < Lerp(StageKnobs.LineUpChanceEasy, StageKnobs.LineUpChanceHard, effective)
            ? Jitter(random, Lerp(StageKnobs.LineUpSlow, StageKnobs.LineUpFast, effective), StageKnobs.LineUpFast, StageKnobs.LineUpSlow)
            : 0;
        var makeBlock = stage >= StageKnobs.MakeBlockFrom && random.NextDouble() < Lerp(StageKnobs.MakeBlockChanceEasy, StageKnobs.MakeBlockChanceHard, effective)
            ? Jitter(random, Lerp(StageKnobs.MakeBlockSlow, StageKnobs.MakeBlockFast, effective), StageKnobs.MakeBlockFast, StageKnobs.MakeBlockSlow)
            : 0;

        var cells = Cells(random, stage, effective);
        var greys = Count(cells, code => code == 9);
        (int Kind, int Count) first = stage <= StageKnobs.FirstRowStages ? (2, StageKnobs.LinesEasy + stage - 1) : Mission(random, effective, greys, -1);
        var second = random.NextDouble() < Lerp(StageKnobs.SecondMissionEasy, StageKnobs.SecondMissionHard, effective)
            ? Mission(random, effective * 0.8, greys, first.Kind)
            : (0, 0);
        // A score stage is long, and under rising rows two-link locks deep in the start pile decided too many games.
        if (first.Kind == 1 || second.Item1 == 1)
            OneLinkAtMost(cells);
        // Building up for a clear of several rows at once needs time between obstacles.
        var slack = Slack(first.Kind) + Slack(second.Item1);
        lineUp = lineUp == 0 ? 0 : lineUp + slack;
        makeBlock = makeBlock == 0 ? 0 : makeBlock + slack;
        return new StageDesign(lineUp, makeBlock, speed, first, second, cells);
    }

    private static void OneLinkAtMost(int[,] cells)
    {
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Columns; c++)
            {
                if (cells[r, c] % 10 == 2)
                    cells[r, c]--;
            }
        }
    }

    private static int Slack(int kind) => kind switch
    {
        4 or 5 => StageKnobs.MultiRowSlack,
        1 or 3 => StageKnobs.MultiRowSlack / 2,
        _ => 0,
    };

    public static StageDesign Arcade(int stage)
    {
        var random = StreamFor(2, stage);
        var d = (stage - 1) / (double)(StageKnobs.ArcadeStages - 1);
        var rows = (int)Math.Round(Lerp(StageKnobs.ArcadeRowsFirst, StageKnobs.ArcadeRowsLast, d));
        var speed = Math.Round(Lerp(0, StageKnobs.ArcadeSpeedLast, d), 1);
        var lineUp = stage > 10 ? Jitter(random, Lerp(StageKnobs.LineUpSlow, StageKnobs.LineUpFast + 6, d), StageKnobs.LineUpFast, StageKnobs.LineUpSlow) : 0;
        var cells = new int[Rows, Columns];
        var startRows = stage / 6;
        for (var r = 0; r < startRows; r++)
            FillRow(random, cells, r, 0.7, 0.3, 0);
        return new StageDesign(lineUp, 0, speed, (2, rows), (0, 0), cells);
    }

    /// <summary>
    /// A random stream of its own for one stage. Neighbouring seeds give neighbouring first draws in
    /// System.Random, which showed as stripes along the curve, so the seed is mixed first.
    /// </summary>
    private static Random StreamFor(int family, int stage)
    {
        var z = (ulong)StageKnobs.Seed + ((ulong)family << 32) + ((ulong)stage * 0x9E3779B97F4A7C15UL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return new Random((int)(z & 0x7FFFFFFF));
    }

    private static int[,] Cells(Random random, int stage, double d)
    {
        var cells = new int[Rows, Columns];
        var rows = (int)Math.Round(Lerp(StageKnobs.StartRowsEasy, StageKnobs.StartRowsHard, d) + (random.NextDouble() * 3) - 1);
        rows = Math.Clamp(rows, 0, StageKnobs.StartRowsHard + 1);
        var lockShare = stage >= StageKnobs.LocksFrom ? StageKnobs.LockShareHard * Math.Sqrt(d) + 0.04 : 0;
        for (var r = 0; r < rows; r++)
        {
            // Upper rows are thinner, so the pile looks like a settled stack rather than a wall.
            var fill = Lerp(StageKnobs.FillEasy, StageKnobs.FillHard, d) * (1 - (0.4 * r / Math.Max(1, rows)));
            FillRow(random, cells, r, fill, StageKnobs.GreyShareHard * d, lockShare);
        }
        return cells;
    }

    /// <summary>Fills one row at random, always leaving at least one hole so no starting row is full.</summary>
    private static void FillRow(Random random, int[,] cells, int row, double fill, double greyShare, double lockShare)
    {
        var hole = random.Next(Columns);
        var locks = 0;
        for (var c = 0; c < Columns; c++)
        {
            if (c == hole || random.NextDouble() >= fill)
                continue;
            var code = random.NextDouble() < greyShare ? 9 : 1 + random.Next(7);
            var lockCount = 0;
            if (locks < StageKnobs.MaxLocksPerRow && random.NextDouble() < lockShare)
            {
                lockCount = random.NextDouble() < StageKnobs.TwoLinkShare ? 2 : 1;
                locks++;
            }
            cells[row, c] = (code * 10) + lockCount;
        }
    }

    private static (int Kind, int Count) Mission(Random random, double d, int greys, int exclude)
    {
        while (true)
        {
            // Kinds by weight: rows and score are the staple, multi-row clears and colours add variety.
            var roll = random.Next(100);
            var kind = roll switch
            {
                < 25 => 2,
                < 42 => 1,
                < 56 => 3,
                < 64 => 4,
                < 69 => 5,
                < 90 => ColourKinds[random.Next(ColourKinds.Length)],
                _ => 19,
            };
            if (kind == exclude || (kind == 19 && greys < 3) || (kind is 4 or 5 && d < 0.05))
                continue;
            var count = kind switch
            {
                1 => RoundTo(Lerp(StageKnobs.ScoreEasy, StageKnobs.ScoreHard, d) * (0.8 + (random.NextDouble() * 0.4)), 100),
                2 => Jitter(random, Lerp(StageKnobs.LinesEasy, StageKnobs.LinesHard, d), StageKnobs.LinesEasy, StageKnobs.LinesHard + 5),
                3 => Jitter(random, Lerp(StageKnobs.DoublesEasy, StageKnobs.DoublesHard, d), 1, StageKnobs.DoublesHard),
                4 => Jitter(random, Lerp(StageKnobs.TriplesEasy, StageKnobs.TriplesHard, d), 1, StageKnobs.TriplesHard),
                5 => Jitter(random, Lerp(StageKnobs.TetrasEasy, StageKnobs.TetrasHard, d), 1, StageKnobs.TetrasHard),
                19 => Math.Max(1, (int)Math.Round(greys * (0.4 + (0.5 * d)))),
                _ => Jitter(random, Lerp(StageKnobs.ColourEasy, StageKnobs.ColourHard, d), StageKnobs.ColourEasy, StageKnobs.ColourHard + 10),
            };
            return (kind, count);
        }
    }

    private static int Count(int[,] cells, Func<int, bool> code)
    {
        var n = 0;
        foreach (var v in cells)
        {
            if (code(v / 10))
                n++;
        }
        return n;
    }

    private static double Lerp(double a, double b, double t) => a + ((b - a) * t);

    private static int Jitter(Random random, double centre, int min, int max) =>
        Math.Clamp((int)Math.Round(centre * (0.85 + (random.NextDouble() * 0.3))), min, max);

    private static int RoundTo(double value, int step) => Math.Max(step, (int)Math.Round(value / step) * step);
}
