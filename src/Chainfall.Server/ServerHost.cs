using Chainfall.Server.Hosting;

namespace Chainfall.Server;

/// <summary>
/// Runs a Chainfall server inside another program, such as the desktop game when no server answers.
/// <code>
/// await using var host = await ServerHost.StartAsync(new Uri("http://127.0.0.1:5250"), dataDirectory);
/// // ... the game talks to host.Address ...
/// await host.StopAsync();
/// </code>
/// The SQLite database is the file "chainfall-server.db" in <c>dataDirectory</c>. Log lines go to the
/// given provider (none when it is null). <see cref="StartAsync(ServerSettings, CancellationToken)"/>
/// takes every setting of the command line, for PostgreSQL and Redis.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    public const string DatabaseFileName = "chainfall-server.db";

    private readonly WebApplication _app;

    private ServerHost(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>The address the server listens on (with the real port when 0 was asked for).</summary>
    public Uri Address { get; }

    /// <summary>Starts a node on <paramref name="address"/> (http, loopback or any host) with SQLite in <paramref name="dataDirectory"/>.</summary>
    public static Task<ServerHost> StartAsync(Uri address, string dataDirectory, ILoggerProvider? logProvider = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        Directory.CreateDirectory(dataDirectory);
        return StartAsync(new ServerSettings(address, "sqlite:" + Path.Combine(dataDirectory, DatabaseFileName)) { LogProvider = logProvider }, ct);
    }

    /// <summary>Starts a node with explicit settings; throws when the address is taken or the store cannot be reached.</summary>
    public static async Task<ServerHost> StartAsync(ServerSettings settings, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var app = ServerApp.Build(settings.ToArguments(), builder =>
        {
            builder.Logging.ClearProviders();
            if (settings.LogProvider is not null)
                builder.Logging.AddProvider(settings.LogProvider);
        });
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var bound = app.Urls.Select(u => new Uri(u)).First();
        return new ServerHost(app, bound);
    }

    /// <summary>The node's services, for a host (or a test) that drives one of them itself.</summary>
    public IServiceProvider Services => _app.Services;

    public Task StopAsync(CancellationToken ct = default) => _app.StopAsync(ct);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>Settings of a hosted node: what "--urls", "--db" and "--redis" give on the command line, plus any configuration key.</summary>
public sealed record ServerSettings(Uri Address, string Db)
{
    /// <summary>HOST:PORT of a Redis server shared with other nodes; null for a single node.</summary>
    public string? Redis { get; init; }

    /// <summary>Further configuration keys, such as "Chainfall:TokenKey".</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    public ILoggerProvider? LogProvider { get; init; }

    internal string[] ToArguments()
    {
        var args = new List<string> { $"--urls={Address.GetLeftPart(UriPartial.Authority)}", $"--{ServerOptions.Section}:Db={Db}" };
        if (!string.IsNullOrEmpty(Redis))
            args.Add($"--{ServerOptions.Section}:Redis={Redis}");
        args.AddRange(Settings.Select(kv => $"--{kv.Key}={kv.Value}"));
        return [.. args];
    }
}
