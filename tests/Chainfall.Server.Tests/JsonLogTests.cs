/*
 * Starts the server as a separate dotnet process, collects its standard output line by line and
 * parses each line as JSON. InitializeAsync returns only once the server has logged that it
 * listens, so the test can connect at once. The test then causes known events (a registration, a
 * room, a refused sign-in, a record write), waits for the later ones to show in the output and
 * checks the lines for shape, scopes and leaked credentials. The output callback and the test
 * share _lines, which is only touched under _gate.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Chainfall.Online.Accounts;
using Chainfall.Online.Records;
using Chainfall.Online.Relay;
using Chainfall.Protocol;
using Chainfall.Protocol.Accounts;

namespace Chainfall.Server.Tests;

/// <summary>The server program as an operator starts it with --log-format json, read from its standard output.</summary>
public sealed class JsonLogTests : IAsyncLifetime
{
    /// <summary>
    /// Upper bound for one wait, including the start of the server process; a wait ends as soon as
    /// its line is there.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _directory = Directory.CreateTempSubdirectory("chainfall-jsonlog-").FullName;
    private readonly List<string> _lines = [];
    private readonly Lock _gate = new();
    private Process? _server;
    private Uri? _address;

    public async Task InitializeAsync()
    {
        var port = FreePort();
        _address = new Uri($"http://127.0.0.1:{port}");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The assembly that holds ServerHost is the program itself, so dotnet runs it by its path.
        // ArgumentList quotes each argument, so a path with spaces stays whole.
        foreach (var arg in new[] { typeof(ServerHost).Assembly.Location, "--urls", _address.ToString(), "--db", "sqlite:" + Path.Combine(_directory, "s.db"), "--log-format", "json" })
            start.ArgumentList.Add(arg);
        _server = Process.Start(start)!;
        _server.OutputDataReceived += (_, e) =>
        {
            // A null Data marks the end of the stream, not an empty line.
            if (e.Data is not null)
            {
                lock (_gate)
                    _lines.Add(e.Data);
            }
        };
        // Standard error is redirected, so it must be read even though it is ignored: a full pipe
        // would block the server.
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        try
        {
            await WaitForLineAsync("Now listening on");
        }
        catch
        {
            // A fixture that fails to start is not disposed: the program must not outlive the test.
            await DisposeAsync();
            throw;
        }
    }

    public async Task DisposeAsync()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            await _server.WaitForExitAsync();
        }
        // Clearing the field and testing for the directory let this method run a second time after
        // a failed start without harm.
        _server?.Dispose();
        _server = null;
        if (Directory.Exists(_directory))
            Directory.Delete(_directory, recursive: true);
    }

    [Fact]
    public async Task EachLineIsOneJsonObjectWithItsRequestOrConnectionAndNoCredential()
    {
        using var http = new HttpClient { BaseAddress = _address };
        var session = new OnlineSession(http, CredentialStore.ForServer(Path.Combine(_directory, "player"), _address!));
        var player = await session.SignInAsync("Jsonl");
        var token = await session.GetTokenAsync();
        var secret = CredentialStore.ForServer(Path.Combine(_directory, "player"), _address!).Load()!.Secret;
        await using (var relay = new RelayClient(session))
        {
            await relay.ConnectAsync();
            await relay.CreateRoomAsync();
            await WaitForLineAsync("opened room");
        }
        // A wrong secret that still contains the right one: if the server logged the refused
        // value, the final check on the secret would find it.
        using (await http.PostAsJsonAsync(Routes.Sessions, new SignInRequest(player.AccountId, secret + "x")))
        {
        }
        await new CloudRecordClient(session).PutAsync(player.UserName, "{\"gold\":1}");
        // The record write is the last event, so its line is awaited before the output is copied.
        await WaitForLineAsync("Record of");

        List<string> lines;
        // The server is still running and may add lines, so the checks work on a copy.
        lock (_gate)
            lines = [.. _lines];
        // Parse throws on a line that is not exactly one JSON value, so stray plain text on
        // standard output fails the test here.
        var entries = lines.Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        Assert.All(entries, e => Assert.Equal(JsonValueKind.Object, e.ValueKind));
        Assert.All(entries, e => Assert.True(e.TryGetProperty("Message", out _) && e.TryGetProperty("LogLevel", out _)));
        Assert.Contains(entries, e => Message(e).Contains("created as", StringComparison.Ordinal) && Scope(e, "RequestId") is not null);
        Assert.Contains(entries, e => Message(e).Contains("opened room", StringComparison.Ordinal) && Scope(e, "RelayConnectionId") is not null);
        Assert.Contains(entries, e => Message(e).Contains("Sign-in refused", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(token, StringComparison.Ordinal) || l.Contains(secret, StringComparison.Ordinal));
    }

    private static string Message(JsonElement entry) => entry.GetProperty("Message").GetString()!;

    /// <summary>
    /// Returns the named value from the first scope object that has it, or null if none does;
    /// scopes that are not objects are skipped, because TryGetProperty throws on them.
    /// </summary>
    private static string? Scope(JsonElement entry, string name) =>
        entry.TryGetProperty("Scopes", out var scopes)
            ? scopes.EnumerateArray().Where(s => s.ValueKind == JsonValueKind.Object && s.TryGetProperty(name, out _)).Select(s => s.GetProperty(name).ToString()).FirstOrDefault()
            : null;

    /// <summary>
    /// Polls the lines collected so far, so a line that came before the call counts too. It fails
    /// early when the server has exited. The text is matched against the raw JSON, so it must not
    /// contain characters that JSON escapes.
    /// </summary>
    private async Task WaitForLineAsync(string text)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            lock (_gate)
            {
                if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                    return;
            }
            Assert.True(clock.Elapsed < Patience && !_server!.HasExited, $"no log line with \"{text}\"");
            await Task.Delay(50);
        }
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose; the listener closes on return, which leaves the number
        // for the server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
