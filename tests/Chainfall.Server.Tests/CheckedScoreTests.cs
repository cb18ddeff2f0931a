/*
 * Posts recorded games to a test server that checks scores, and looks at both the answer and what
 * was stored afterwards. The recordings live in a class fixture and are shared, while each test
 * gets its own server and account. A test therefore signs in first, copies a recording with the
 * account's user name in its header, encodes it and sends it. Two theories hold the refused cases;
 * their rows name a case by text, and that text decides how the request is built.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Chainfall.Game.Replays;
using Chainfall.Online.Accounts;
using Chainfall.Online.GameServices;
using Chainfall.Online.Outbox;
using Chainfall.Online.Scores;
using Chainfall.Protocol;
using Chainfall.Protocol.Scores;
using Chainfall.Server.Tests.Support;

namespace Chainfall.Server.Tests;

/// <summary>Honest games made by the bot through the real game code, and hostile changes of them, posted to the
/// real server, which re-plays each in its verifier workers before it believes a score.</summary>
[Collection(GameStateCollection.Name)]
public sealed class CheckedScoreTests : IClassFixture<CheckedScoreTests.Games>, IDisposable
{
    private const string Classic = ServiceIds.LeaderboardClassic;
    private const string Arcade = ServiceIds.LeaderboardArcade;
    private const string Level = ServiceIds.LeaderboardLevel;
    private readonly ServerFactory _server;
    private readonly Games _games;

    // The achievements stand for half the Classic game's score, the score itself, and more than it reached.
    public CheckedScoreTests(Games games)
    {
        _games = games;
        // The thresholds follow the recorded score, so the tests hold whatever the bot reaches.
        // With a score of 10000 they are 5000, 10000, 10001, 20000 and 40000: the game passes the
        // first two and misses the third by one point.
        var score = games.Classic.Header.score;
        _server = new(new Dictionary<string, string>
        {
            ["Chainfall:CheckScores"] = "true",
            ["Chainfall:WriteBurst"] = "1000",
            ["Chainfall:AchievementScores:0"] = $"{score / 2}",
            ["Chainfall:AchievementScores:1"] = $"{score}",
            ["Chainfall:AchievementScores:2"] = $"{score + 1}",
            ["Chainfall:AchievementScores:3"] = $"{score * 2}",
            ["Chainfall:AchievementScores:4"] = $"{score * 4}",
        });
    }

    public void Dispose() => _server.Dispose();

    /// <summary>The player's account and a Classic and an Arcade game recorded under its user name.</summary>
    public sealed class Games
    {
        /// <summary>
        /// Serves both as the name the games are recorded under and as the name the tests sign in
        /// with. The account's user name is what the server returns, so the recordings still have
        /// to be renamed.
        /// </summary>
        public const string Name = "Checker";

        // Recorded once; each test puts its own account's user name into the header (which the game never reads).
        public Replay Classic { get; } = RecordedReplays.Play(ReplayMode.Classic, Name);

        public Replay Arcade { get; } = RecordedReplays.Play(ReplayMode.Arcade, Name, seed: 5);

        /// <summary>Stage 1 played to its missions and won.</summary>
        public Replay Won { get; } = RecordedReplays.Play(ReplayMode.Level, Name, botSteps: int.MaxValue);

        /// <summary>Stage 1 left to top out and lost.</summary>
        public Replay Lost { get; } = RecordedReplays.Play(ReplayMode.Level, Name, botSteps: 0);
    }

    /// <summary>
    /// Returns the user name the server gave, not the name asked for, because a replay whose header
    /// names anyone else is refused as another account's.
    /// </summary>
    private async Task<(OnlineSession session, string user)> SignInAsync()
    {
        var session = _server.NewSession();
        var player = await session.SignInAsync(Games.Name);
        return (session, player.UserName);
    }

    /// <summary>
    /// Posts a score with its replay in Base64, or with a null replay when there are no bytes. The
    /// request is made inside a lambda because an HttpRequestMessage can be sent only once, so a
    /// repeated send needs a new one.
    /// </summary>
    private static async Task<HttpResponseMessage> PostAsync(OnlineSession session, string board, int value, byte[]? replay) =>
        await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, Routes.Scores(board))
        {
            Content = JsonContent.Create(new ScoreSubmission(value, replay == null ? null : Convert.ToBase64String(replay)), options: JsonSerializerOptions.Web),
        });

    /// <summary>
    /// Works like PostAsync, but the body carries no score: the replay is the only evidence for the
    /// achievement.
    /// </summary>
    private static async Task<HttpResponseMessage> UnlockAsync(OnlineSession session, string achievement, byte[]? replay) =>
        await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, Routes.Achievement(achievement))
        {
            Content = JsonContent.Create(new AchievementUnlock(replay == null ? null : Convert.ToBase64String(replay)), options: JsonSerializerOptions.Web),
        });

    /// <summary>
    /// Lists the account's achievements and keeps the ids of the unlocked ones, in the order the
    /// server gives them.
    /// </summary>
    private static async Task<string[]> UnlockedAsync(OnlineSession session) =>
        [.. (await new AchievementClient(session).ListAsync()).Where(a => a.Unlocked).Select(a => a.AchievementId)];

    /// <summary>
    /// Makes a copy with a new header and leaves the fixture's replay as it was, which matters
    /// because other tests use the same object.
    /// </summary>
    private Replay Recorded(Replay replay, string user) => replay with { Header = replay.Header with { Player = user } };

    [Fact]
    public async Task AnHonestScoreIsKeptWithItsReplayForOthersToWatch()
    {
        var (session, user) = await SignInAsync();
        var replay = Recorded(_games.Classic, user);
        var bytes = ReplayCodec.Encode(replay);

        using var response = await PostAsync(session, Classic, replay.Header.score, bytes);

        Assert.True(response.StatusCode == HttpStatusCode.OK, await response.Content.ReadAsStringAsync());
        // A second account does the reading, which shows that the entry and its replay are open to
        // players other than the owner.
        var other = new LeaderboardClient(await _server.SignedInAsync("Watcher"));
        var top = await other.GetTopAsync(Classic);
        var entry = Assert.Single(top.Entries);
        Assert.Equal(replay.Header.score, entry.Value);
        // The replay must come back byte for byte as it was posted; an account id without an entry
        // gives null.
        Assert.Equal(bytes, await other.GetReplayAsync(Classic, entry.AccountId));
        Assert.Null(await other.GetReplayAsync(Classic, "nobody"));
    }

    /// <summary>
    /// Each row holds the case, the board and a piece of text the refusal must contain. The case
    /// text must match a label in the test's switch exactly. "a game of another mode" has no label
    /// on purpose: its unchanged Classic replay is wrong simply because it goes to the Arcade
    /// board.
    /// </summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        { "no replay", Classic, "only with the replay" },
        { "not base64", Classic, "not base64" },
        { "truncated", Classic, "truncated" },
        { "oversized", Classic, "too large" },
        { "out-of-range input", Classic, "unknown" },
        { "steps beyond the limit", Classic, "steps long" },
        { "claimed by another account", Classic, "another account" },
        { "other rules", Classic, "other rules" },
        { "a different score than it re-plays to", Classic, "re-plays to a score of" },
        { "a different score than posted", Classic, "posted" },
        { "a game of another mode", Arcade, "not a Arcade one" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task AHostileReplayIsRefusedWithItsReasonAndNothingIsStored(string kind, string board, string reason)
    {
        var (session, user) = await SignInAsync();
        var replay = Recorded(_games.Classic, user);
        var value = replay.Header.score;
        var bytes = ReplayCodec.Encode(replay);
        // When set, this is sent as the replay text as it stands, past the Base64 step that would
        // otherwise make any bytes valid.
        string? text = null;
        switch (kind)
        {
            case "no replay":
                bytes = null;
                break;
            case "not base64":
                text = "%%%";
                break;
            case "truncated":
                // Half of the encoded bytes are kept, so the beginning is genuine and the data
                // ends too early.
                bytes = bytes![..(bytes!.Length / 2)];
                break;
            case "oversized":
                // Adds 307200 zero bytes behind a valid replay, so the size alone is enough to
                // refuse it.
                bytes = [.. bytes!, .. new byte[300 * 1024]];
                break;
            case "out-of-range input":
                // Repeats the last input with action 0. Keeping its position leaves the inputs in
                // order, so only the action is wrong.
                bytes = ReplayCodec.Encode(replay with { Inputs = [.. replay.Inputs, replay.Inputs[^1] with { action = 0 }] });
                break;
            case "steps beyond the limit":
                // Only the header's step count changes, to 432001; the inputs stay those of the
                // honest game.
                bytes = ReplayCodec.Encode(replay with { Header = replay.Header with { Steps = 2 * 60 * 60 * 60 + 1 } });
                break;
            case "claimed by another account":
                // The header names a different user than the one signed in, while the game itself
                // stays honest.
                bytes = ReplayCodec.Encode(Recorded(replay, "Someone#9999"));
                break;
            case "other rules":
                // Flipping the lowest bit gives a fingerprint that is sure to differ from the real
                // one, whatever its value.
                bytes = ReplayCodec.Encode(replay with { Header = replay.Header with { RulesFingerprint = replay.Header.RulesFingerprint ^ 1 } });
                break;
            case "a different score than it re-plays to":
                // The posted value and the header are raised together, so they agree with each
                // other and only playing the game again shows the difference.
                value += 800;
                bytes = ReplayCodec.Encode(replay with { Header = replay.Header with { score = value } });
                break;
            case "a different score than posted":
                // Here only the posted value is raised. The header keeps the true score, so the
                // two disagree.
                value += 800;
                break;
        }

        using var response = text == null
            ? await PostAsync(session, board, value, bytes)
            : await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, Routes.Scores(board))
            {
                Content = JsonContent.Create(new ScoreSubmission(value, text), options: JsonSerializerOptions.Web),
            });

        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.UnprocessableEntity, $"{kind}: {(int)response.StatusCode} {body}");
        Assert.True(body.Contains(reason, StringComparison.Ordinal), $"{kind}: {body}");
        // Nothing may be left on the board after a refusal, not even a lower or corrected score.
        Assert.Null(await new LeaderboardClient(session).GetOwnAsync(board));
        // The verifier came through it unharmed: an honest score right after is taken.
        using var honest = await PostAsync(session, Classic, replay.Header.score, ReplayCodec.Encode(replay));
        Assert.Equal(HttpStatusCode.OK, honest.StatusCode);
    }

    [Fact]
    public async Task AnArcadeRunIsCheckedLikeAClassicGame()
    {
        // The same path as for an honest Classic score, with the Arcade recording on the Arcade
        // board; the stored best must equal the score in the header.
        var (session, user) = await SignInAsync();
        var replay = Recorded(_games.Arcade, user);

        using var response = await PostAsync(session, Arcade, replay.Header.score, ReplayCodec.Encode(replay));

        Assert.True(response.StatusCode == HttpStatusCode.OK, await response.Content.ReadAsStringAsync());
        Assert.Equal(replay.Header.score, (await new LeaderboardClient(session).GetOwnAsync(Arcade))!.Best);
    }

    /// <summary>Sent as the program sends them: through its game services and their outbox.</summary>
    [Fact]
    public async Task AWonStageAndAScoreAchievementAreTakenOnTheirReplays()
    {
        var session = _server.NewSession();
        var outbox = new WriteOutbox(Path.Combine(_server.DataDirectory, "outbox"));
        using var services = new OnlineGameServices(session, outbox: outbox);
        var user = (await services.SignInAsync(Games.Name))!.UserName;
        var won = Recorded(_games.Won, user);
        // Guards the recording itself: if the bot did not play stage 1 to a positive score, the
        // test stops here with the header in its message.
        Assert.True(won.Header.stage == 1 && won.Header.score > 0, $"{won.Header}");

        // On the Level board the reported value is the stage number, here 1, and not the points
        // scored. That is why the best read back below is 1.
        var stage = await services.ReportScoreAsync(Level, 1, ReplayCodec.Encode(won));
        var achievement = await services.UnlockAsync(ServiceIds.AchievementScore5000, ReplayCodec.Encode(Recorded(_games.Classic, user)));

        Assert.True(stage && achievement);
        // An empty outbox shows that both writes were settled with the server and none was kept
        // for sending later.
        Assert.Empty(outbox.Pending());
        Assert.Equal(1, (await new LeaderboardClient(session).GetOwnAsync(Level))!.Best);
        // The game that reached the second band passed the first on the way, and not the third.
        Assert.Equal([ServiceIds.AchievementScore3000, ServiceIds.AchievementScore5000], await UnlockedAsync(session));
    }

    /// <summary>
    /// The second column is either a board or an achievement id, and it picks the request: Level
    /// and Arcade post a score, anything else unlocks an achievement.
    /// </summary>
    public static TheoryData<string, string, string> Unproven => new()
    {
        { "a stage the game did not clear", Level, "does not clear stage 1" },
        { "another stage than the one won", Level, "not the 2 posted" },
        { "a stage cleared by the developers' key", Level, "by a developer key" },
        { "an Arcade stage cleared by the developers' key", Arcade, "by a developer key" },
        { "a Classic game for a stage", Level, "not a Level one" },
        { "a stage without its replay", Level, "only with the replay" },
        { "an achievement above the game's score", ServiceIds.AchievementScore10000, "under the" },
        { "an achievement without a replay", ServiceIds.AchievementScore3000, "only with the replay" },
        { "an achievement of another account's game", ServiceIds.AchievementScore3000, "another account" },
        { "an achievement on an Arcade run", ServiceIds.AchievementScore3000, "not a Classic one" },
    };

    [Theory]
    [MemberData(nameof(Unproven))]
    public async Task AStageOrAchievementItsReplayDoesNotProveIsRefusedAndNothingIsStored(string kind, string target, string reason)
    {
        var (session, user) = await SignInAsync();
        var lost = Recorded(_games.Lost, user);
        var arcade = Recorded(_games.Arcade, user);
        // Picks the game for the case; cases not named here use the honest Classic game. The one
        // for another account keeps the fixture's header, which lacks this account's user name.
        // WithStageKey adds the key press at the end and sorts by position, so the inputs stay in
        // playing order.
        var replay = kind switch
        {
            "a stage the game did not clear" => lost,
            "another stage than the one won" => Recorded(_games.Won, user),
            "a stage cleared by the developers' key" => WithStageKey(lost),
            "an Arcade stage cleared by the developers' key" => WithStageKey(arcade),
            "an achievement of another account's game" => _games.Classic,
            "an achievement on an Arcade run" => arcade,
            _ => Recorded(_games.Classic, user),
        };
        // The word "without" in the case text is what leaves the replay out, so rewording a row
        // can change what is sent.
        var bytes = kind.Contains("without", StringComparison.Ordinal) ? null : ReplayCodec.Encode(replay);

        // A Level case that starts with "another" claims stage 2 with a game that won stage 1; the
        // other Level cases claim stage 1.
        using var response = target switch
        {
            Level => await PostAsync(session, Level, kind.StartsWith("another", StringComparison.Ordinal) ? 2 : 1, bytes),
            Arcade => await PostAsync(session, Arcade, replay.Header.score, bytes),
            _ => await UnlockAsync(session, target, bytes),
        };

        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.UnprocessableEntity, $"{kind}: {(int)response.StatusCode} {body}");
        Assert.True(body.Contains(reason, StringComparison.Ordinal), $"{kind}: {body}");
        // Both boards and the achievements are checked whatever the target was, so a refused
        // request may not leave a trace in a neighbouring place either.
        Assert.Null(await new LeaderboardClient(session).GetOwnAsync(Level));
        Assert.Null(await new LeaderboardClient(session).GetOwnAsync(Arcade));
        Assert.Empty(await UnlockedAsync(session));
    }

    /// <summary>The game with the developers' stage-clear key pressed early on.</summary>
    private static Replay WithStageKey(Replay replay) => replay with
    {
        Inputs = [.. replay.Inputs.Append(new ReplayInput(ReplayInput.PositionOf(30, ReplayPlace.AfterBoard), ReplayAction.ClearStage)).OrderBy(i => i.Position)],
    };
}
