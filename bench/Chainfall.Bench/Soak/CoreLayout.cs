using System.Diagnostics;
using System.Globalization;

namespace Chainfall.Bench.Soak;

/// <summary>
/// Which cores each part of the soak runs on, so that two nodes on one machine behave like two machines:
/// node i gets cores of its own (the same count for every node, in both runs), Redis one core, and the
/// load generator (this process) the rest. Without it the one node of the first run may use every core
/// of the machine, and the ratio of the two runs says nothing about adding a node.
/// </summary>
public sealed class CoreLayout(int coresPerNode, int maxNodes)
{
    public int CoresPerNode { get; } = coresPerNode;

    /// <summary>The load generator's cores: all those no node and not Redis has.</summary>
    public int GeneratorCores => Environment.ProcessorCount - (CoresPerNode * maxNodes) - 1;

    /// <summary>True when the machine has room for the nodes, Redis and a generator at least as big as all nodes together.</summary>
    public bool Fits => CoresPerNode > 0 && GeneratorCores >= CoresPerNode * maxNodes;

    public string Node(int index) => Range(index * CoresPerNode, CoresPerNode);

    public string Redis => Range(CoresPerNode * maxNodes, 1);

    public string Generator => Range((CoresPerNode * maxNodes) + 1, GeneratorCores);

    /// <summary>Moves every thread of a running process (and the threads it starts later) onto <paramref name="cores"/>.</summary>
    public static void Pin(int processId, string cores)
    {
        using var taskset = Process.Start(new ProcessStartInfo("taskset", ["-a", "-p", "-c", cores, processId.ToString(CultureInfo.InvariantCulture)])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("taskset did not start");
        taskset.StandardOutput.ReadToEnd();
        taskset.WaitForExit();
        if (taskset.ExitCode != 0)
            throw new InvalidOperationException($"taskset could not pin process {processId} to cores {cores}");
    }

    private static string Range(int first, int count) => string.Create(CultureInfo.InvariantCulture, $"{first}-{first + count - 1}");
}
