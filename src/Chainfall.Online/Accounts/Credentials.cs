namespace Chainfall.Online.Accounts;

/// <summary>What proves the player's account to one server; kept in the player's data directory only.</summary>
public sealed record Credentials(string AccountId, string UserName, string Secret);
