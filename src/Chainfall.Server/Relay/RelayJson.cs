using System.Text.Json.Serialization;
using Chainfall.Protocol.Relay;

namespace Chainfall.Server.Relay;

/// <summary>Generated JSON code for what the relay keeps in Redis.</summary>
[JsonSerializable(typeof(RoomMember))]
internal sealed partial class RelayJson : JsonSerializerContext;
