/*
 * Runs the server in the test process on a loopback port and drives it over real HTTP, as a
 * player's program would. xUnit builds a new instance per test, so InitializeAsync gives each test
 * its own host, data directory and HTTP client, and DisposeAsync takes them down again. The tests
 * check what the log leaves out, that an oversized body is refused and that a second host on a
 * taken address fails.
 */
using System.Net;
using Chainfall.Online.Accounts;
using Chainfall.Online.Records;
using Chainfall.Online.Relay;
using Chainfall.Server.Hosting;
using Chainfall.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Chainfall.Server.Tests;

/// <summary>The server as the desktop hosts it: a real listener on loopback, SQLite in a data directory.</summary>
public sealed class HostedServerTests : IAsyncLifetime
{
    private readonly string _directory = Directory.CreateTempSubdirectory("chainfall-hosted-").FullName;
    private readonly CapturingLogger _log = new();
    private ServerHost? _host;
    private HttpClient? _http;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the client can only learn its base address
        // from the started host.
        _host = await ServerHost.StartAsync(new Uri("http://127.0.0.1:0"), Path.Combine(_directory, "data"), _log);
        _http = new HttpClient { BaseAddress = _host.Address };
    }

    public async Task DisposeAsync()
    {
        _http!.Dispose();
        await _host!.DisposeAsync();
        // Pooled SQLite connections keep the database file open after the host has stopped, which
        // can block deleting the directory.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_directory, recursive: true);
    }

    [Fact]
    public async Task NeitherSecretsNorTokensReachTheLog()
    {
        var session = new OnlineSession(_http!, CredentialStore.ForServer(Path.Combine(_directory, "player"), _host!.Address));
        var player = await session.SignInAsync("Logged");
        var token = await session.GetTokenAsync();
        var secret = CredentialStore.ForServer(Path.Combine(_directory, "player"), _host.Address).Load()!.Secret;
        await using (var relay = new RelayClient(session))
        {
            await relay.ConnectAsync();
            await relay.CreateRoomAsync();
            await relay.SendAsync("START");
        }
        // Browser clients put the token in the query string of the request line.
        using (await _http!.GetAsync($"{Protocol.Routes.RelayHub}?access_token={Uri.EscapeDataString(token)}"))
        {
        }
        await new CloudRecordClient(session).PutAsync(player.UserName, "{\"data\":\"x\"}");
        // A log line can be written after its response has arrived; the pause gives late ones time
        // to be captured before the absence check.
        await Task.Delay(200);

        Assert.True(File.Exists(Path.Combine(_directory, "data", ServerHost.DatabaseFileName)));
        // Shows that the log captured this player at all; with an empty log the next check would
        // pass for nothing.
        Assert.Contains(_log.Lines, l => l.Contains(player.UserName, StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Lines, l => l.Contains(token, StringComparison.Ordinal) || l.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task LargeBodiesAreRefusedBeforeTheyAreRead()
    {
        using var content = new ByteArrayContent(new byte[ServerApp.MaxRequestBodyBytes + 1]);
        content.Headers.ContentType = new("application/json");

        using var response = await _http!.PostAsync(Protocol.Routes.Accounts, content);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task TheAddressInUseIsReportedToTheCaller()
    {
        // The second host gets its own data directory, so only the address collides.
        await Assert.ThrowsAnyAsync<IOException>(() => ServerHost.StartAsync(_host!.Address, Path.Combine(_directory, "second")));
    }
}
