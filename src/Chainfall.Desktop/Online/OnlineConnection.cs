using System.Net;
using System.Net.Sockets;
using Chainfall.Desktop.Logging;
using Chainfall.Game;
using Chainfall.Game.Services;
using Chainfall.Online.Accounts;
using Chainfall.Online.GameServices;
using Chainfall.Online.Outbox;
using Chainfall.Online.Relay;
using Chainfall.Server;
using Microsoft.Extensions.Logging;

namespace Chainfall.Desktop.Online;

/// <summary>
/// The game's link to its server for one run: the address of --server when something answers
/// there, otherwise a server hosted in this process on that (loopback) address with SQLite in the
/// profile's data directory, so a second window of another profile meets this one. A build without the
/// server's code in it runs the server program beside it instead, with the same address and data.
/// </summary>
public sealed class OnlineConnection : IDisposable
{
    public const string ServerLogFileName = "server.log";

    /// <summary>Where downloaded profile pictures are kept, inside the profile's data directory.</summary>
    public const string PictureFolder = "pictures";

    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _http;
    private readonly IAsyncDisposable? _host;
    private readonly LineLoggerProvider? _serverLog;
    private readonly ILogger _log;
    private readonly RelayClient _relay;
    private WatchClient? _watch;
    private readonly OnlineGameServices _services;

    private OnlineConnection(HttpClient http, RelayClient relay, OnlineGameServices services, IAsyncDisposable? host, LineLoggerProvider? serverLog, ILogger log)
    {
        _http = http;
        _relay = relay;
        _services = services;
        _host = host;
        _serverLog = serverLog;
        _log = log;
    }

    /// <summary>Whether this run hosts the server (in this process or as its own), rather than another one answering.</summary>
    public bool HostsServer => _host != null;

    /// <summary>Connects the game's services and the battle relay to the server; null (and no server touched) with --offline.</summary>
    /// <param name="post">The engine's main-thread queue, where relay notifications are handed over.</param>
    public static OnlineConnection? Start(GameOptions options, string profile, ILoggerFactory logs, Action<Action> post)
    {
        var log = logs.CreateLogger("Chainfall.Online");
        if (options.Offline)
        {
            log.LogInformation("offline: no game server is used");
            return null;
        }
        return Connect(options, profile, logs, post, log);
    }

    // Apart from Start so that an offline run never loads the network and server code it names.
    private static OnlineConnection Connect(GameOptions options, string profile, ILoggerFactory logs, Action<Action> post, ILogger log)
    {
        var server = new Uri(options.ServerUrl);
        IAsyncDisposable? host = null;
        LineLoggerProvider? serverLog = null;
        if (Answers(server))
        {
            log.LogInformation("game server answers at {Server}", server);
        }
        else if (server.IsLoopback && server.Scheme == Uri.UriSchemeHttp)
        {
            var logFile = Path.Combine(options.DataDirectory, ServerLogFileName);
            if (ServerHosting.InProcess)
            {
                serverLog = LineLoggerProvider.ToFile(logFile);
                host = TryHost(server, options.DataDirectory, serverLog, log);
            }
            else
            {
                host = TryStartProcess(server, options.DataDirectory, logFile, log);
            }
        }
        else
        {
            log.LogWarning("no game server answers at {Server}; signing in will fail until it does", server);
        }

        var http = new HttpClient { BaseAddress = server, Timeout = RequestTimeout };
        var session = new OnlineSession(http, CredentialStore.ForServer(options.DataDirectory, server), log: logs.CreateLogger<OnlineSession>());
        var outbox = new WriteOutbox(Path.Combine(options.DataDirectory, "online", $"outbox-{CredentialStore.ServerKey(server)}"), log);
        var services = new OnlineGameServices(session, logs.CreateLogger<OnlineGameServices>(), outbox);
        GameServices.UseGameServices(services);
        GameServices.ChosenName = PlayerNames.ChosenName(profile, Environment.UserName);
        var relay = new RelayClient(session);
        GameServices.RelayService = new OnlineRelayService(relay, post, logs.CreateLogger<OnlineRelayService>());
        var watch = new WatchClient(session);
        GameServices.WatchService = new OnlineWatchService(watch, post, logs.CreateLogger<OnlineWatchService>());
        GameServices.Pictures = new ProfilePictureDownloads(http, Path.Combine(options.DataDirectory, PictureFolder), log);
        return new OnlineConnection(http, relay, services, host, serverLog, log) { _watch = watch };
    }

    /// <summary>True when anything answers HTTP at <paramref name="server"/> (any status counts).</summary>
    public static bool Answers(Uri server)
    {
        using var probe = new HttpClient { Timeout = ProbeTimeout };
        try
        {
            using var response = probe.Send(new HttpRequestMessage(HttpMethod.Get, server));
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    private static ServerHost? TryHost(Uri server, string dataDirectory, LineLoggerProvider serverLog, ILogger log)
    {
        try
        {
#pragma warning disable RS0030 // the host's start-up, on its worker: the server must be up before the game uses it
            var host = ServerHost.StartAsync(server, dataDirectory, serverLog).GetAwaiter().GetResult();
#pragma warning restore RS0030
            log.LogInformation("game server hosted in this process at {Server}", host.Address);
            return host;
        }
        catch (Exception e) when (e is IOException or SocketException or HttpListenerException or InvalidOperationException)
        {
            // Another window may have taken the address a moment before us: then it is the server.
            log.LogWarning("could not host the game server at {Server}: {Reason}", server, e.Message);
            return null;
        }
    }

    private static ServerProcess? TryStartProcess(Uri server, string dataDirectory, string logFile, ILogger log)
    {
        try
        {
            var process = ServerProcess.Start(server, dataDirectory, logFile);
            log.LogInformation("game server started at {Server} by {Program}", server, ServerProcess.ProgramPath);
            return process;
        }
        catch (IOException e)
        {
            // As in this process: another window may have taken the address a moment before us.
            log.LogWarning("could not host the game server at {Server}: {Reason}", server, e.Message);
            return null;
        }
    }

#pragma warning disable RS0030 // the host's shut-down: the link and the server are closed before the process ends
    public void Dispose()
    {
        _relay.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _watch?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _services.Dispose();
        _http.Dispose();
        if (_host != null)
        {
            _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _log.LogInformation("hosted game server stopped");
        }
#pragma warning restore RS0030
        _serverLog?.Dispose();
    }
}
