namespace Chainfall.Protocol.Accounts;

/// <summary>First sign-in: the player's chosen name, made unique by the server.</summary>
public sealed record RegisterRequest(string Name);

/// <summary>The new account; <see cref="Secret"/> is shown once and kept only by the player.</summary>
public sealed record RegisterResponse(string AccountId, string UserName, string Secret);

/// <summary>A later sign-in proves the secret of an existing account.</summary>
public sealed record SignInRequest(string AccountId, string Secret);

/// <summary>A short-lived bearer token for the signed-in account.</summary>
public sealed record SignInResponse(string AccountId, string UserName, string Token, DateTimeOffset ExpiresAt);

/// <summary>What others may see of a player: the user name and the address of the generated picture (relative to the server).</summary>
public sealed record PlayerProfile(string AccountId, string UserName, string PicturePath);
