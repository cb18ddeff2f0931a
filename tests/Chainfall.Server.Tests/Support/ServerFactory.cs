using Chainfall.Online.Accounts;
using Chainfall.Online.Relay;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Chainfall.Server.Tests.Support;

/// <summary>The server in-process on a fresh SQLite file, with a hand-moved clock and the real clients wired to it.</summary>
public sealed class ServerFactory : WebApplicationFactory<Program>
{
    private readonly string _directory = Directory.CreateTempSubdirectory("chainfall-server-").FullName;
    private readonly Dictionary<string, string> _settings;

    // Tests sign in many players from one address: the sign-in limit is raised unless a test sets it.
    public ServerFactory(Dictionary<string, string>? settings = null)
    {
        _settings = settings ?? [];
        _settings.TryAdd("Chainfall:SignInsPerMinute", "1000");
        // The leaderboards' own tests post plain scores; checked scores have tests of their own.
        _settings.TryAdd("Chainfall:CheckScores", "false");
    }

    public ManualClock Clock { get; } = new();

    public string DataDirectory => _directory;

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting("Chainfall:Db", "sqlite:" + Path.Combine(_directory, "server.db"));
        foreach (var (key, value) in _settings)
            builder.UseSetting(key, value);
        builder.ConfigureTestServices(services =>
        {
            services.RemoveAll<TimeProvider>();
            services.AddSingleton<TimeProvider>(Clock);
        });
    }

    /// <summary>A player's session with its own credential directory (one per simulated installation).</summary>
    public OnlineSession NewSession(string? profile = null)
    {
        var home = Path.Combine(_directory, "profiles", profile ?? Guid.NewGuid().ToString("N"));
        return new OnlineSession(CreateClient(), CredentialStore.ForServer(home, Server.BaseAddress), Clock);
    }

    public async Task<OnlineSession> SignedInAsync(string name)
    {
        var session = NewSession();
        await session.SignInAsync(name);
        return session;
    }

    /// <summary>A relay client on this server. It judges its token's age on the test's clock and renews it
    /// on its own only when <paramref name="keepTokenFresh"/> says so; otherwise only when a test calls for it.</summary>
    public RelayClient NewRelay(OnlineSession session, bool keepTokenFresh = false) => new(session, o =>
    {
        o.HttpMessageHandlerFactory = _ => Server.CreateHandler();
        o.Transports = HttpTransportType.LongPolling;
    }, Clock, keepTokenFresh);

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
            // SQLite may still hold the file for a moment; the temp directory is cleaned by the OS.
        }
    }
}
