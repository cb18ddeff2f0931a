using System.CommandLine;
using Chainfall.Server;
using Chainfall.Server.Hosting;
using Chainfall.Server.Relay;
using Chainfall.Server.Storage;

var urls = new Option<string>("--urls") { Description = "addresses to listen on", DefaultValueFactory = _ => "http://127.0.0.1:5250" };
var db = new Option<string>("--db") { Description = "sqlite:PATH or postgres:CONNECTION STRING", DefaultValueFactory = _ => "sqlite:chainfall-server.db" };
var redis = new Option<string?>("--redis") { Description = "HOST:PORT of the Redis server shared by several nodes" };
var logFormat = new Option<string>("--log-format") { Description = "text, or json for one JSON object per line", DefaultValueFactory = _ => "text" };
logFormat.AcceptOnlyFromAmong("text", "json");
var dev = new Option<bool>("--dev") { Description = "also serve the browsable API reference at /scalar" };
var untilInputCloses = new Option<bool>("--until-input-closes") { Description = "stop when standard input closes, as when the program that started this server ends" };
var root = new RootCommand("Chainfall server: accounts, leaderboards, achievements, cloud records and relay rooms")
{
    urls, db, redis, logFormat, dev, untilInputCloses,
};
// Anything else on the line is passed on as configuration, e.g. --Chainfall:TokenKey=...
root.TreatUnmatchedTokensAsErrors = false;
root.SetAction(async (parse, ct) =>
{
    try
    {
        StoreLocation.Parse(parse.GetValue(db)!);
    }
    catch (FormatException e)
    {
        await Console.Error.WriteLineAsync($"--db: {e.Message}");
        return 2;
    }
    var args = new List<string> { $"--urls={parse.GetValue(urls)}", $"--{ServerOptions.Section}:Db={parse.GetValue(db)}" };
    if (parse.GetValue(redis) is { Length: > 0 } r)
        args.Add($"--{ServerOptions.Section}:Redis={r}");
    args.Add($"--{ServerOptions.Section}:LogFormat={parse.GetValue(logFormat)}");
    if (parse.GetValue(dev))
        args.Add($"--{ServerOptions.Section}:Dev=true");
    args.AddRange(parse.UnmatchedTokens);
    // A node in a program of its own gives memory back once its players have gone; one inside the game leaves that to the game.
    await using var app = ServerApp.Build([.. args], builder => builder.Services.AddHostedService<RelayIdleCollector>());
    if (parse.GetValue(untilInputCloses))
        _ = StopWhenInputCloses(app);
    await app.RunAsync(ct);
    return 0;
});
return await root.Parse(args).InvokeAsync();

// The game that hosts its server in this program holds its input open while it runs; a game that ends, even by a
// crash, closes it, and the server must not outlive it on the game's address.
static async Task StopWhenInputCloses(WebApplication app)
{
    await using var input = Console.OpenStandardInput();
    await input.CopyToAsync(Stream.Null);
    app.Lifetime.StopApplication();
}

/// <summary>Entry point, visible to the in-process test host.</summary>
public partial class Program;
