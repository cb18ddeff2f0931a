using System.Diagnostics;
using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Engine.Timing;
using Chainfall.Game;
using Chainfall.Game.Bot;
using Chainfall.Game.Modes;
using Chainfall.Game.PlayField;
using Chainfall.Game.Replays;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Server;
using Chainfall.Server.Verification;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Chainfall.Bench.Replays;

/// <summary>
/// Checked scores: a ten-minute Classic game played by the bot (a press every 0.1 s, faster than a person)
/// is recorded, then re-played through verifier worker processes as the server does. Rows: re-played game
/// seconds per wall second on one worker (decoding and the round trip included) against the same re-play in
/// this process; ten-minute games verified per second with a worker per core against one worker; and the
/// replay's bytes per minute of play against a minute with an input at every step.
/// </summary>
public sealed class ReplaySuite : IBenchSuite
{
    private const int GameSteps = 10 * 60 * 60;

    public string Name => "replays: checked scores";

    public IEnumerable<BenchRow> Run(string[] args)
    {
        var content = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "content"), NullLogger.Instance);
        var replay = Record(content);
        var bytes = ReplayCodec.Encode(replay);
        var seconds = replay.Header.Steps / 60.0;

        // Warmed up first, in this process and in the worker, as a server's long-lived workers are.
        ReplayRunner.Run(content, replay);
        ReplayRunner.Run(content, replay);
        var local = Stopwatch.StartNew();
        var localResult = ReplayRunner.Run(content, replay);
        var localSpeed = seconds / local.Elapsed.TotalSeconds;

        using var one = Pool(1);
        var first = one.VerifyAsync(bytes, CancellationToken.None).GetAwaiter().GetResult();
        one.VerifyAsync(bytes, CancellationToken.None).GetAwaiter().GetResult();
        if (!first.Ok || first.Score != localResult.score)
            throw new InvalidOperationException($"the worker re-played the game to {first.Score} ({first.Error}), not {localResult.score}");
        var timed = Stopwatch.StartNew();
        const int Rounds = 3;
        for (var i = 0; i < Rounds; i++)
            one.VerifyAsync(bytes, CancellationToken.None).GetAwaiter().GetResult();
        var workerSpeed = Rounds * seconds / timed.Elapsed.TotalSeconds;
        var oneRate = Rounds / timed.Elapsed.TotalSeconds;

        var cores = Environment.ProcessorCount;
        using var all = Pool(cores);
        Task.WhenAll(Enumerable.Range(0, cores).Select(_ => all.VerifyAsync(bytes, CancellationToken.None))).GetAwaiter().GetResult();
        var batch = Stopwatch.StartNew();
        var games = 3 * cores;
        var answers = Task.WhenAll(Enumerable.Range(0, games).Select(_ => all.VerifyAsync(bytes, CancellationToken.None))).GetAwaiter().GetResult();
        var allRate = games / batch.Elapsed.TotalSeconds;
        var allOk = answers.All(a => a.Ok && a.Score == localResult.score);

        var perMinute = bytes.Length / (seconds / 60.0);
        var everyStep = ReplayCodec.Encode(replay with
        {
            Inputs = Enumerable.Range(1, 3600).Select(s => new ReplayInput(ReplayInput.PositionOf(s, ReplayPlace.AfterBoard), ReplayAction.Down)).ToArray(),
        }).Length;

        yield return new BenchRow($"verification, re-played game s per wall s on one worker ({seconds:0} s game, {replay.Inputs.Count} actions)",
            workerSpeed, "x", localSpeed, ">= 5000", workerSpeed >= 5000);
        yield return new BenchRow($"verifier throughput, 10-minute games per s with {cores} workers",
            allRate, "games/s", oneRate, $">= {cores / 2} x one worker", allOk && allRate >= oneRate * (cores / 2));
        yield return new BenchRow("replay size per minute of play",
            perMinute, "B/min", everyStep, "< 4096", perMinute < 4096);
    }

    private static VerifierPool Pool(int workers) => new(Options.Create(new ServerOptions
    {
        // The verifier's own build: this folder also holds the web framework's share of libraries, which the
        // verifier's dependency list does not name.
        VerifierPath = VerifierBuild(),
        VerifierWorkers = workers,
        VerifierTimeout = TimeSpan.FromMinutes(2),
        VerifierMemoryMegabytes = 512,
    }), NullLogger<VerifierPool>.Instance);

    private static string VerifierBuild()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Chainfall.slnx")))
            root = root.Parent;
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Release";
        return Path.Combine(root?.FullName ?? ".", "src", "Chainfall.Verifier", "bin", configuration, "net10.0", VerifierPool.ProgramFile);
    }

    /// <summary>Ten minutes of Classic by the bot, recorded as the program records a game, ended where it stands.</summary>
    private static Replay Record(ResourceStore content)
    {
        Vars.Reset();
        GameServices.Reset();
        GameServices.HouseAds = GameServices.HouseAds with { Available = false };
        BlockData.Reset();
        var engine = new GameEngine(new EngineOptions { Resources = content });
        ChainfallGame.Register(engine);
        Replay? made = null;
        var recorder = new ReplayRecorder(content, () => "Bench#00001", seeds: () => 77);
        recorder.Finished += r => made = r;
        GameRecording.Current = recorder;
        try
        {
            engine.Scenes.LoadScene(ClassicScene.Name);
            engine.Step(FixedStepLoop.Step);
            var mode = engine.FindObjectOfType<ClassicMode>()!;
            var bot = engine.CreateNode("Bot").AddComponent<BotPlayer>();
            bot.gameGrid = mode.gameGrid!;
            bot.controller = mode.controller!;
            bot.PressInterval = 0.1f;
            while (made == null && mode.gameGrid!.Step < GameSteps)
            {
                if (mode.isContinueOpen)
                    mode.continueAdComplete();
                engine.Step(FixedStepLoop.Step);
            }
            recorder.EndGame(mode.gameGrid!);
        }
        finally
        {
            GameRecording.Current = null;
        }
        return made ?? throw new InvalidOperationException("the benchmark game was not recorded");
    }
}
