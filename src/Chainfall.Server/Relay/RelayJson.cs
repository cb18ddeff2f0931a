using System.Text.Json.Serialization;
using Chainfall.Protocol.Relay;
using Chainfall.Server.Relay.Watching;

namespace Chainfall.Server.Relay;

/// <summary>Generated JSON code for what the relay keeps in Redis and what its nodes tell each other there.</summary>
[JsonSerializable(typeof(RoomMember))]
[JsonSerializable(typeof(RoomEntry))]
[JsonSerializable(typeof(LiveBattle))]
[JsonSerializable(typeof(ViewRequest))]
internal sealed partial class RelayJson : JsonSerializerContext;

/// <summary>A member as a room keeps it in Redis: the player and the node its connection is on.</summary>
internal sealed record RoomEntry(string AccountId, string UserName, string Node)
{
    public RoomEntry(RoomMember member, RelayNode node)
        : this(member.AccountId, member.UserName, node.Id)
    {
    }
}
