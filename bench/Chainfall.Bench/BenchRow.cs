namespace Chainfall.Bench;

/// <summary>One line of the benchmark table: a measured value, its baseline from the same run and the target it must meet.</summary>
public sealed record BenchRow(string Name, double Value, string Unit, double? Baseline, string Target, bool Pass)
{
    public double? Ratio => Baseline is > 0 ? Value / Baseline : null;
}
