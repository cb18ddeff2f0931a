using System.Diagnostics;
using Chainfall.Rules;

namespace Chainfall.Bench.PlayField;

/// <summary>
/// The board model alone, on one thread: a standing bar dropped into the gap of four rows full but for one
/// column, under a stack with a chain-locked cell, so every lock writes the piece, clears four rows,
/// collapses with a held column and breaks a link. Against the copy of the board each lock starts from.
/// </summary>
public static class BoardModelBench
{
    private const int Locks = 2_000_000;

    public static BenchRow Run()
    {
        var start = Prepared();
        var work = new Board();
        var bar = PieceTurning.Turn(PieceShapes.Copy(PieceShapes.Bar), 1, TurnDirection.Clockwise);
        Lock(start, work, bar, Locks / 10);
        var copies = PerSecond(() =>
        {
            for (var i = 0; i < Locks; i++)
                work.CopyFrom(start);
        });
        var rows = 0L;
        var locks = PerSecond(() => rows += Lock(start, work, bar, Locks));
        var correct = rows == 4L * Locks;
        return new BenchRow("board model: lock, 4-row clear and collapse per s, one core",
            locks, "/s", copies, ">= 250000", correct && locks >= 250_000);
    }

    private static long Lock(Board start, Board work, int[,] bar, int times)
    {
        long rows = 0;
        for (var i = 0; i < times; i++)
        {
            work.CopyFrom(start);
            var landing = work.LandingRow(bar, 10, 15);
            rows += work.Place(bar, landing, 10, PieceShapes.Bar).RowCount;
        }
        return rows;
    }

    private static double PerSecond(Action run)
    {
        var clock = Stopwatch.StartNew();
        run();
        return Locks / clock.Elapsed.TotalSeconds;
    }

    private static Board Prepared()
    {
        var board = new Board();
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 10; c++)
                board.SetCode(r, c, 2 + r);
        }
        board.SetLock(1, 3, 2);
        for (var r = 4; r < 8; r++)
        {
            for (var c = 0; c < 6; c++)
                board.SetCode(r, c, 1 + (r + c) % 7);
        }
        return board;
    }
}
