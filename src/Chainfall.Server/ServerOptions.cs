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

    /// <summary>Leaderboard identifiers; when none are configured, those of <see cref="Protocol.ServiceIds"/>.</summary>
    public string[] Leaderboards { get; set; } = [];

    /// <summary>Achievement identifiers in table order; when none are configured, those of <see cref="Protocol.ServiceIds"/>.</summary>
    public string[] Achievements { get; set; } = [];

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
}
