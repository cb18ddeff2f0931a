namespace Chainfall.Bench;

/// <summary>A group of measurements; each suite prints its rows into the one table.</summary>
public interface IBenchSuite
{
    string Name { get; }

    IEnumerable<BenchRow> Run(string[] args);
}
