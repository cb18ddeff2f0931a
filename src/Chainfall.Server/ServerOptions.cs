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
}
