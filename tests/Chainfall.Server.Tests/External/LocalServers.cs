/*
 * Runs a private PostgreSQL and Redis for tests, with all their files in one temporary directory.
 * StartAsync must finish before anything else is used, since it finds the tools, picks the ports
 * and waits until both servers answer. After that, callers ask for new databases or empty Redis
 * between tests. Disposal stops both servers first and deletes the directory last.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;
using StackExchange.Redis;

namespace Chainfall.Server.Tests.External;

/// <summary>
/// A real PostgreSQL and a real Redis server, started on free loopback ports in a temporary directory
/// and stopped on dispose. PostgreSQL refuses to run as root, so as root its tools run as the
/// "postgres" user the Debian package creates. The benchmarks compile this file too.
/// </summary>
public sealed class LocalServers : IAsyncDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("chainfall-ext-").FullName;
    private Process? _redis;
    private string? _pgBin;
    private int _databases;

    public int PostgresPort { get; private set; }

    public int RedisPort { get; private set; }

    public string RedisEndpoint => $"127.0.0.1:{RedisPort}";

    /// <summary>The Redis server's process, for a benchmark that gives it cores of its own.</summary>
    public int RedisProcessId => _redis?.Id ?? throw new InvalidOperationException("Redis is not started");

    private string PgData => Path.Combine(_directory, "pg");

    private static bool IsRoot => Environment.UserName == "root";

    public async Task StartAsync()
    {
        // Takes the last installed version that has initdb, in text order, so 16 is chosen over
        // 15.
        _pgBin = Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).Order().LastOrDefault()
            ?? throw new InvalidOperationException("PostgreSQL is not installed (./test.sh installs it)");
        PostgresPort = FreePort();
        RedisPort = FreePort();
        // The directory belongs to root at this point, and the postgres user must be able to write
        // in it before initdb runs.
        if (IsRoot)
            await RunAsync("chown", $"postgres:postgres {_directory}");
        // Trust authentication is why the connection strings carry no password.
        await RunPostgresToolAsync("initdb", $"-D {PgData} -A trust -U postgres -E UTF8 --no-sync");
        // The -w flag makes pg_ctl wait, up to 30 seconds, until the server takes connections. The
        // socket goes into the temporary directory, and the flushes to disk are off because the
        // data need not survive a crash.
        await RunPostgresToolAsync("pg_ctl", $"-D {PgData} -l {_directory}/pg.log -w -t 30 -o \"-p {PostgresPort} -k {_directory} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off\" start");

        // Saving and the append-only file are both off, so Redis keeps its data in memory only.
        _redis = Process.Start(new ProcessStartInfo("redis-server", $"--port {RedisPort} --bind 127.0.0.1 --save \"\" --appendonly no --dir {_directory}")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("redis-server did not start");
        // The output is read and thrown away; a redirected pipe that nobody reads would fill up
        // and block Redis.
        _redis.OutputDataReceived += (_, _) => { };
        _redis.BeginOutputReadLine();
        await WaitForPortAsync(RedisPort);
    }

    /// <summary>A connection string to a new, empty database.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        // The counter keeps names apart within this instance. The name is cut to 20 characters:
        // "t1_" and the first 17 digits of the GUID.
        var name = $"t{Interlocked.Increment(ref _databases)}_{Guid.NewGuid():N}"[..20];
        await using (var admin = new NpgsqlConnection(ConnectionString("postgres")))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            await create.ExecuteNonQueryAsync();
        }
        return ConnectionString(name);
    }

    public async Task FlushRedisAsync()
    {
        // The client refuses to flush databases unless the connection allows admin commands.
        await using var redis = await ConnectionMultiplexer.ConnectAsync($"{RedisEndpoint},allowAdmin=true");
        await redis.GetServer(RedisEndpoint).FlushAllDatabasesAsync();
    }

    private string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={PostgresPort};Username=postgres;Database={database};Pooling=true";

    public async ValueTask DisposeAsync()
    {
        if (_redis is { HasExited: false })
        {
            _redis.Kill();
            await _redis.WaitForExitAsync();
        }
        _redis?.Dispose();
        // Pooled connections are closed before their server goes away. This clears the pools of
        // the whole process, not just those of this instance.
        NpgsqlConnection.ClearAllPools();
        // PostgreSQL keeps this file while it runs, so a start that failed before that point skips
        // the stop.
        if (File.Exists(Path.Combine(PgData, "postmaster.pid")))
            await RunPostgresToolAsync("pg_ctl", $"-D {PgData} -m immediate -w stop");
        Directory.Delete(_directory, recursive: true);
    }

    private Task RunPostgresToolAsync(string tool, string arguments) =>
        IsRoot
            ? RunAsync("runuser", $"-u postgres -- {Path.Combine(_pgBin!, tool)} {arguments}")
            : RunAsync(Path.Combine(_pgBin!, tool), arguments);

    private static async Task RunAsync(string file, string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(file, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException($"{file} did not start");
        // Both streams are read from before the wait; a tool that filled an unread pipe would
        // never exit. The text is used only when the exit code is not zero.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // A tool that runs longer than 60 seconds ends the wait with a cancellation exception.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{file} {arguments} failed ({process.ExitCode}): {await output}{await error}");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. It is released again on return so that the
        // server can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static async Task WaitForPortAsync(int port)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }
        }
    }
}
