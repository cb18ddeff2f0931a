using System.Text.Json.Serialization;
using Chainfall.Protocol.Relay;

namespace Chainfall.Server.Relay;

/// <summary>Generated JSON code for what the relay keeps in Redis.</summary>
[JsonSerializable(typeof(RoomMember))]
[JsonSerializable(typeof(RoomEntry))]
internal sealed partial class RelayJson : JsonSerializerContext;

/// <summary>A member as a room keeps it in Redis: the player and the node its connection is on.</summary>
internal sealed record RoomEntry(string AccountId, string UserName, string Node)
{
    public RoomEntry(RoomMember member, RelayNode node)
        : this(member.AccountId, member.UserName, node.Id)
    {
    }
}
