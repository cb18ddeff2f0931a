namespace Chainfall.Server.Relay;

/// <summary>
/// The hub group that carries one player's messages and news to the rest of its room: the other members are in
/// it, the player itself is not. It is named by the account, not the connection, so that a player coming back on
/// any node joins it again before it hears anything, and a sender needs to know nothing of its partner. With
/// several nodes a send to it reaches only the receivers' nodes; a group of the whole room came back to the
/// sender's node as well, which paid for every message twice.
/// </summary>
public static class PartnerGroups
{
    public static string From(string roomId, string accountId) => roomId + "/from/" + accountId;
}
