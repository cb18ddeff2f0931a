namespace Chainfall.Server.Storage;

/// <summary>A stored account; <see cref="SecretHash"/> is the hash of the player's secret, never the secret.</summary>
public sealed record Account(string Id, string UserName, string SecretHash, long CreatedAt);
