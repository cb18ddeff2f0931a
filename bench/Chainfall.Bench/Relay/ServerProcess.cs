using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Chainfall.Online.Accounts;
using Chainfall.Online.Relay;
using Chainfall.Server;

namespace Chainfall.Bench.Relay;

/// <summary>
/// A Chainfall node in a process of its own, so its resident memory can be read apart from the
/// clients'. It runs the built server assembly that sits beside the benchmark.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _directory;
    private readonly HttpClient _http;

    private ServerProcess(Process process, string directory, Uri address)
    {
        _process = process;
        _directory = directory;
        _http = new HttpClient { BaseAddress = address };
        Address = address;
    }

    public Uri Address { get; }

    public int ProcessId => _process.Id;

    /// <summary>
    /// Starts a node on SQLite in a directory of its own; <paramref name="options"/> are further command-line options
    /// (another --db, --redis, settings). With <paramref name="cores"/> (a CPU list such as "0-2") the node runs on those
    /// cores only, and its runtime sizes its thread pool and collector for them.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(IReadOnlyList<string>? options = null, string? cores = null)
    {
        var directory = Directory.CreateTempSubdirectory("chainfall-bench-mem-").FullName;
        var port = FreePort();
        var assembly = typeof(ServerHost).Assembly.Location;
        var start = new ProcessStartInfo(cores is null ? "dotnet" : "taskset")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        options ??= [];
        string[] store = options.Contains("--db") ? [] : ["--db", "sqlite:" + Path.Combine(directory, "mem.db")];
        string[] pinned = cores is null ? [] : ["-c", cores, "dotnet"];
        foreach (var arg in pinned.Concat([assembly, "--urls", $"http://127.0.0.1:{port}", "--Chainfall:SignInsPerMinute=1000000"]).Concat(store).Concat(options))
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server process did not start");
        var tail = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Keep(string? line)
        {
            if (line is null)
                return;
            tail.Enqueue(line);
            while (tail.Count > 20)
                tail.TryDequeue(out _);
        }
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, directory, new Uri($"http://127.0.0.1:{port}"));
        try
        {
            await server.WaitUntilUpAsync();
        }
        catch (InvalidOperationException e)
        {
            await server.DisposeAsync();
            throw new InvalidOperationException($"{e.Message}; its last lines:\n{string.Join('\n', tail)}", e);
        }
        return server;
    }

    /// <summary>The processor time the node has used so far, on all its threads.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Resident set size of the server process, from /proc.</summary>
    public long ResidentBytes()
    {
        var line = File.ReadLines($"/proc/{_process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
    }

    public async Task<(BenchPeer, BenchPeer)> PairAsync() => (await PeerAsync(c => c.CreateRoomAsync()), await PeerAsync(c => c.JoinRandomRoomAsync()));

    private async Task<BenchPeer> PeerAsync(Func<RelayClient, Task> enter)
    {
        var session = new OnlineSession(_http, new CredentialStore(Path.Combine(_directory, "profiles", Guid.NewGuid().ToString("N") + ".json")));
        await session.SignInAsync("Mem");
        var client = new RelayClient(session);
        var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Joined += _ => joined.TrySetResult();
        await client.ConnectAsync();
        await enter(client);
        await joined.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return new BenchPeer(text => client.SendAsync(text), client.DisposeAsync);
    }

    private async Task WaitUntilUpAsync()
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60) && !_process.HasExited)
        {
            try
            {
                using var response = await _http.GetAsync(new Uri(_http.BaseAddress!, "/health/ready"));
                if (response.IsSuccessStatusCode)
                    return;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            await Task.Delay(100);
        }
        throw new InvalidOperationException("the server process did not become ready");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        Directory.Delete(_directory, recursive: true);
    }
}
