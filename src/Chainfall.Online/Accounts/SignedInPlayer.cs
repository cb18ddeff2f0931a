namespace Chainfall.Online.Accounts;

/// <summary>The signed-in player: account, user name and the absolute address of the generated picture.</summary>
public sealed record SignedInPlayer(string AccountId, string UserName, Uri PictureUrl);
