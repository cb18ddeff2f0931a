namespace Chainfall.Bench;

/// <summary>A group of measurements; each suite prints its rows into the one table.</summary>
public interface IBenchSuite
{
    string Name { get; }

    IEnumerable<BenchRow> Run(string[] args);

    /// <summary>Long suites run only when named on the command line, never in a run of everything.</summary>
    bool OnlyWhenNamed => false;
}
