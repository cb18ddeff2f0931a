using System.Globalization;
using System.Net.Http.Json;
using Chainfall.Online.Relay;
using Chainfall.Protocol;
using Chainfall.Protocol.Accounts;
using Chainfall.Protocol.Relay;
using Chainfall.Server.Hosting;
using Chainfall.Server.Tests.Support;
using Microsoft.AspNetCore.Http.Connections;

namespace Chainfall.Server.Tests;

/// <summary>The node's own instruments and the framework's, as a Prometheus scrape shows them.</summary>
public sealed class MetricsTests : IDisposable
{
    private readonly ServerFactory _server = new(new() { ["Chainfall:CheckScores"] = "true" });

    public void Dispose() => _server.Dispose();

    [Fact]
    public async Task RelaySignInAndStoreEventsAreCounted()
    {
        await using var a = await RelayProbe.ConnectAsync(await RelayAsync("Counted"));
        await using var b = await RelayProbe.ConnectAsync(await RelayAsync("Other"));
        await a.CreateRoomAsync();
        await b.JoinRandomAsync();
        await a.NextAsync<RelayProbe.Entered>();
        await a.Client.SendAsync("USER$Counted^0^0^0");
        await b.NextAsync<RelayMessage>();
        await b.Client.SendAsync("USER$Other^0^0^0");
        await a.NextAsync<RelayMessage>();
        using var http = _server.CreateClient();
        var during = await http.GetStringAsync(ServerApp.MetricsPath);
        await b.Client.LeaveRoomAsync();
        await a.NextAsync<RelayProbe.Left>();
        await b.Client.SendAsync("late");
        await b.NextAsync<RelayProbe.Refused>();
        using (await http.PostAsJsonAsync(Routes.Sessions, new SignInRequest("nobody", "guess")))
        {
        }
        // A checked board without its replay: refused before any verifier runs, and counted.
        var session = await _server.SignedInAsync("NoReplay");
        using (await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, Routes.Scores(ServiceIds.LeaderboardClassic)) { Content = JsonContent.Create(new { value = 10 }) }))
        {
        }

        // The exporter keeps a scrape for a moment; the second one must be fresh.
        await Task.Delay(TimeSpan.FromSeconds(1));
        var scrape = await http.GetStringAsync(ServerApp.MetricsPath);

        Assert.Equal(1, Value(during, "chainfall_relay_battles"));
        Assert.Equal(0, Value(scrape, "chainfall_relay_battles"));
        Assert.Equal(2, Value(scrape, "chainfall_relay_messages_total"));
        Assert.Equal(1, Value(scrape, "chainfall_relay_refused_total", $"reason=\"{RelayRefusals.NotInRoom}\""));
        Assert.Equal(2, Value(scrape, "chainfall_relay_clients"));
        Assert.Equal(1, Value(scrape, "chainfall_relay_rooms"));
        Assert.Equal(3, Value(scrape, "chainfall_sign_ins_total"));
        Assert.Equal(1, Value(scrape, "chainfall_replays_refused_total"));
        Assert.Equal(1, Value(scrape, "chainfall_replays_verification_duration_seconds_count", "outcome=\"refused\""));
        Assert.Equal(1, Value(scrape, "chainfall_sign_ins_refused_total", "reason=\"wrong_secret\""));
        Assert.Equal(3, Value(scrape, "chainfall_store_duration_seconds_count", "operation=\"create_account\""));
        // Buckets in seconds: every call of a test's store lands below half a second.
        Assert.Equal(3, Value(scrape, "chainfall_store_duration_seconds_bucket", "operation=\"create_account\",le=\"0.5\""));
        Assert.True(Value(scrape, "http_server_request_duration_seconds_count") > 0);
        Assert.Contains("\ndotnet_gc_", scrape, StringComparison.Ordinal);
    }

    // On the server's clock, so that the client renews no token during the test and every sign-in is the test's own.
    private async Task<RelayClient> RelayAsync(string name) => new(await _server.SignedInAsync(name), o =>
    {
        o.HttpMessageHandlerFactory = _ => _server.Server.CreateHandler();
        o.Transports = HttpTransportType.LongPolling;
    }, _server.Clock);

    // The value of the first series of that name whose labels contain the given text.
    private static double Value(string scrape, string name, string label = "")
    {
        var line = scrape.Split('\n').FirstOrDefault(l => (l.StartsWith(name + "{", StringComparison.Ordinal) || l.StartsWith(name + " ", StringComparison.Ordinal)) && l.Contains(label, StringComparison.Ordinal));
        Assert.True(line is not null, $"no {name} {label} in the scrape");
        // name{labels} value [timestamp]
        var rest = line.Contains('}', StringComparison.Ordinal) ? line[(line.LastIndexOf('}') + 1)..] : line[name.Length..];
        var value = rest.Trim().Split(' ')[0];
        return double.Parse(value, CultureInfo.InvariantCulture);
    }
}
