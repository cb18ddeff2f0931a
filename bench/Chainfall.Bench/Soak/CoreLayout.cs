using System.Diagnostics;
using System.Globalization;

namespace Chainfall.Bench.Soak;

/// <summary>
/// Which cores each part of the soak runs on, so that two nodes on one machine behave like two machines:
/// node i gets cores of its own (the same count for every node, in both runs), and the load generator (this
/// process) and Redis share the rest. Without it the one node of the first run may use every core of the
/// machine, and the ratio of the two runs says nothing about adding a node. Redis is not held to a single
/// core: on a machine busy with other work that core is as often taken as not.
/// </summary>
public sealed class CoreLayout(int coresPerNode, int maxNodes)
{
    public int CoresPerNode { get; } = coresPerNode;

    /// <summary>The load generator's cores (Redis has the same): all those no node has.</summary>
    public int GeneratorCores => Environment.ProcessorCount - (CoresPerNode * maxNodes);

    /// <summary>True when the machine has room for the nodes and a generator bigger than all nodes together.</summary>
    public bool Fits => CoresPerNode > 0 && GeneratorCores > CoresPerNode * maxNodes;

    public string Node(int index) => Range(index * CoresPerNode, CoresPerNode);

    public string Generator => Range(CoresPerNode * maxNodes, GeneratorCores);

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

    /// <summary>
    /// Seconds each live thread of a process has spent ready to run but waiting for a core (the kernel's
    /// schedstat), by thread id: when this rivals their busy time, the machine, not the process, set the pace.
    /// </summary>
    public static Dictionary<string, double> WaitedSeconds(int processId)
    {
        var waited = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var task in Directory.EnumerateDirectories($"/proc/{processId}/task"))
        {
            try
            {
                waited[Path.GetFileName(task)] = double.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[1], CultureInfo.InvariantCulture) / 1e9;
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }
        return waited;
    }

    /// <summary>
    /// What the threads waited between two readings; a thread that ended in between is left out rather than
    /// taking its whole past off the sum.
    /// </summary>
    public static double WaitedBetween(Dictionary<string, double> before, Dictionary<string, double> after) =>
        after.Sum(t => Math.Max(0, t.Value - before.GetValueOrDefault(t.Key)));

    private static string Range(int first, int count) => string.Create(CultureInfo.InvariantCulture, $"{first}-{first + count - 1}");
}
