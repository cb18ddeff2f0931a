/*
 * Exercises the start of an online connection with real loopback servers and separate data folders
 * per profile. OnlineConnection.Start either hosts a server, joins one that already answers, or
 * returns null when offline, and it leaves the sign-in service and chosen name in the static
 * GameServices. Because that state is shared by the whole process, the class runs in a collection
 * without parallel tests and resets it on Dispose.
 */
using System.Net;
using System.Net.Sockets;
using Chainfall.Desktop.Online;
using Chainfall.Game;
using Chainfall.Game.Services;
using Chainfall.Server;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Desktop.Tests;

[CollectionDefinition(nameof(OnlineConnectionTests), DisableParallelization = true)]
public sealed class OnlineConnectionCollection;

[Collection(nameof(OnlineConnectionTests))]
public sealed class OnlineConnectionTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cf-online-").FullName;

    public void Dispose()
    {
        // Clears the static services so that the next test does not begin with this one's sign-in;
        // OfflineTouchesNoServer relies on finding none.
        GameServices.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("alice", "bob", "alice")]
    [InlineData("default", "bob", "bob")]
    [InlineData("default", "a-very-long-login-name", "a-very-long-logi")]
    [InlineData("default", "bad#name", PlayerNames.Fallback)]
    [InlineData("default", null, PlayerNames.Fallback)]
    [InlineData("default", "", PlayerNames.Fallback)]
    public void TheChosenNameIsTheProfileThenTheLoginName(string profile, string? login, string expected)
    {
        // The profile wins unless it is "default"; then the login name is cut to 16 characters, as
        // "a-very-long-logi" shows. A null or empty login, or one with a "#", gives the fallback.
        Assert.Equal(expected, PlayerNames.ChosenName(profile, login));
    }

    private GameOptions Options(string profile, string server, bool offline = false) => new()
    {
        ServerUrl = server,
        Offline = offline,
        DataDirectory = Path.Combine(_folder, profile),
    };

    private static string FreeLoopbackAddress()
    {
        // Port 0 asks the system for a free port, which can be read only after Start. The listener
        // is stopped again so that a server can bind to that port.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    [Fact]
    public async Task TheFirstWindowHostsTheServerAndTheSecondMeetsItThere()
    {
        var address = FreeLoopbackAddress();
        Assert.False(OnlineConnection.Answers(new Uri(address)));

        // The last argument runs each posted action at once on the calling thread, as there is no
        // game loop here to hand it to.
        using var first = OnlineConnection.Start(Options("alice", address), "alice", NullLoggerFactory.Instance, action => action())!;
        // Taken before the second Start, which replaces the services; asking later would give
        // bob's sign-in for both.
        var alice = GameServices.SignIn();
        using var second = OnlineConnection.Start(Options("bob", address), "bob", NullLoggerFactory.Instance, action => action())!;
        var bob = GameServices.SignIn();

        Assert.True(first.HostsServer);
        Assert.False(second.HostsServer);
        // The database file lies in alice's data folder, which shows that her window is the one
        // hosting.
        Assert.True(File.Exists(Path.Combine(_folder, "alice", ServerHost.DatabaseFileName)));
        var a = await alice.SignInAsync("alice");
        var b = await bob.SignInAsync("bob");
        Assert.StartsWith("alice#", a!.UserName, StringComparison.Ordinal);
        Assert.StartsWith("bob#", b!.UserName, StringComparison.Ordinal);
        Assert.Equal("bob", GameServices.ChosenName);
        // Single also asserts that signing in left exactly one file in the folder.
        var secret = Directory.GetFiles(Path.Combine(_folder, "bob", "online")).Single();
        // Unix file modes cannot be read on Windows, where the call throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secret));
    }

    [Fact]
    public void OfflineTouchesNoServer()
    {
        var address = FreeLoopbackAddress();

        Assert.Null(OnlineConnection.Start(Options("p", address, offline: true), "p", NullLoggerFactory.Instance, action => action()));

        Assert.False(OnlineConnection.Answers(new Uri(address)));
        Assert.Null(GameServices.SignInService);
    }

    [Fact]
    public async Task AnUnansweringRemoteServerIsNotHostedHereAndSignInFails()
    {
        // Names under .invalid are reserved and never resolve, so the server is sure not to
        // answer. Being remote, it must not be replaced by one hosted here, and sign-in yields
        // null instead of throwing.
        using var connection = OnlineConnection.Start(Options("p", "http://unanswered.invalid:5250"), "p", NullLoggerFactory.Instance, action => action())!;

        Assert.False(connection.HostsServer);
        Assert.Null(await GameServices.SignIn().SignInAsync("p"));
    }
}
