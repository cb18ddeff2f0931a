namespace Chainfall.Server;

/// <summary>Settings of one server node, bound from the "Chainfall" configuration section.</summary>
public sealed class ServerOptions
{
    public const string Section = "Chainfall";

    /// <summary>"sqlite:PATH" or "postgres:CONNECTION STRING".</summary>
    public string Db { get; set; } = "sqlite:chainfall-server.db";

    /// <summary>HOST:PORT of the Redis server shared by several nodes; empty for a single node.</summary>
    public string Redis { get; set; } = "";

    /// <summary>Base64 key (32 bytes or more) that signs bearer tokens. Nodes that share clients must share it; empty makes a random key per process.</summary>
    public string TokenKey { get; set; } = "";

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>Leaderboard identifiers in table order (level, arcade, classic, battle); when none are configured, those of <see cref="Protocol.ServiceIds"/>.</summary>
    public string[] Leaderboards { get; set; } = [];

    /// <summary>The battle leaderboard (the fourth): kept by the server from refereed results, never from a client's post.</summary>
    public string BattleLeaderboard => Leaderboards.Length > 3 ? Leaderboards[3] : "";

    /// <summary>The Level, Arcade and Classic leaderboards (the first three) take a score only with its replay, and only
    /// when a verifier re-plays that replay to it (a Level stage to a won stage); the score achievements are unlocked
    /// only with the replay of a Classic game that re-plays to their score.</summary>
    public bool CheckScores { get; set; } = true;

    /// <summary>The verifier program: Chainfall.Verifier.dll (run with the installed runtime) or a natively compiled
    /// verifier executable; empty looks for the .dll beside the server's own files.</summary>
    public string VerifierPath { get; set; } = "";

    /// <summary>Verifier worker processes kept running; each re-plays one replay at a time.</summary>
    public int VerifierWorkers { get; set; } = 2;

    /// <summary>The longest one replay may take to check; a worker still busy then is stopped and replaced.</summary>
    public TimeSpan VerifierTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>The managed memory a verifier worker may use, in MiB.</summary>
    public int VerifierMemoryMegabytes { get; set; } = 256;

    /// <summary>The longest game checked, in steps of 1/60 s (two hours).</summary>
    public int MaxReplaySteps { get; set; } = 2 * 60 * 60 * 60;

    /// <summary>The most actions a checked replay may hold.</summary>
    public int MaxReplayInputs { get; set; } = 200_000;

    /// <summary>The largest replay taken, in bytes.</summary>
    public int MaxReplayBytes { get; set; } = 256 * 1024;

    /// <summary>The Level leaderboard (the first: the highest stage cleared) or empty.</summary>
    public string LevelLeaderboard => Leaderboards.Length > 0 ? Leaderboards[0] : "";

    /// <summary>The Arcade leaderboard (the second) or empty.</summary>
    public string ArcadeLeaderboard => Leaderboards.Length > 1 ? Leaderboards[1] : "";

    /// <summary>The Classic leaderboard (the third) or empty.</summary>
    public string ClassicLeaderboard => Leaderboards.Length > 2 ? Leaderboards[2] : "";

    /// <summary>Achievement identifiers in table order; when none are configured, those of <see cref="Protocol.ServiceIds"/>.</summary>
    public string[] Achievements { get; set; } = [];

    /// <summary>The Classic score each achievement stands for, in the order of <see cref="Achievements"/>; one without a
    /// score here is unlocked without a replay. When none are configured, those of <see cref="Protocol.ServiceIds"/>.</summary>
    public int[] AchievementScores { get; set; } = [];

    /// <summary>Relayed messages a connection may send per second, sustained.</summary>
    public double RelayMessagesPerSecond { get; set; } = 40;

    /// <summary>Messages a connection may send in one burst above the sustained rate.</summary>
    public int RelayBurst { get; set; } = 80;

    /// <summary>Registrations and sign-ins taken from one address per minute; more are answered 429.</summary>
    public int SignInsPerMinute { get; set; } = 10;

    /// <summary>Score posts, achievement unlocks and record writes an account (or, signed out, an address) may make per second, sustained.</summary>
    public double WritesPerSecond { get; set; } = 5;

    /// <summary>Writes taken in one burst above the sustained rate: a good Classic game posts a new best at almost every piece.</summary>
    public int WriteBurst { get; set; } = 60;

    /// <summary>Addresses of the load balancers in front of this node: their X-Forwarded-For names the client that limits count against. Empty: the peer address counts.</summary>
    public string[] KnownProxies { get; set; } = [];

    /// <summary>Log lines as one JSON object per line ("json") or as plain text ("text").</summary>
    public string LogFormat { get; set; } = "text";

    /// <summary>Serves the browsable API reference page beside the OpenAPI document.</summary>
    public bool Dev { get; set; }

    /// <summary>A room member that sends nothing for this long is taken out of its room (a waiting room is closed).</summary>
    public TimeSpan RelayRoomIdleTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How long an account's presence lives in Redis unless its node renews it; the players of a dead node are gone
    /// after it, and so is the node's own key (its opponents' nodes then hold its players' places).</summary>
    public TimeSpan RelayPresenceLifetime { get; set; } = TimeSpan.FromSeconds(6);

    /// <summary>How long a room's entries live in Redis unless a node holding a member renews them.</summary>
    public TimeSpan RelayRoomLifetime { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How often a node checks its connections: tokens, replaced connections, idle members, opponents on dead nodes.</summary>
    public TimeSpan RelaySweepInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>How long a player whose link dropped in the middle of a battle keeps its place; past it the one who stayed wins.</summary>
    public TimeSpan RelayReconnectGrace { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Unearned attacks a player may send in one battle; the next one loses it.</summary>
    public int RelayUnearnedAttackLimit { get; set; } = 3;

    /// <summary>Watchers one battle takes at most.</summary>
    public int WatchersPerBattle { get; set; } = Protocol.Relay.WatchLimits.DefaultWatchersPerBattle;
}
