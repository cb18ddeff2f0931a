using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Chainfall.Protocol.Accounts;
using Chainfall.Protocol.Relay;
using Chainfall.Protocol.Scores;

namespace Chainfall.Protocol;

/// <summary>
/// The JSON of every wire contract, made at build time with the web defaults (camelCase, case-insensitive
/// reading): client and server read and write through it, so neither reflects over the contracts at run time.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(JsonObject))]
[JsonSerializable(typeof(RegisterRequest))]
[JsonSerializable(typeof(RegisterResponse))]
[JsonSerializable(typeof(SignInRequest))]
[JsonSerializable(typeof(SignInResponse))]
[JsonSerializable(typeof(PlayerProfile))]
[JsonSerializable(typeof(RoomMember))]
[JsonSerializable(typeof(RoomInfo))]
[JsonSerializable(typeof(RelayMessage))]
[JsonSerializable(typeof(BattleView))]
[JsonSerializable(typeof(IReadOnlyList<WatchedMessage>))]
[JsonSerializable(typeof(List<WatchedMessage>))]
[JsonSerializable(typeof(IReadOnlyList<LiveBattle>))]
[JsonSerializable(typeof(List<LiveBattle>))]
[JsonSerializable(typeof(ScoreSubmission))]
[JsonSerializable(typeof(ScoreStanding))]
[JsonSerializable(typeof(LeaderboardPage))]
[JsonSerializable(typeof(AchievementState))]
[JsonSerializable(typeof(List<AchievementState>))]
[JsonSerializable(typeof(UnlockResult))]
[JsonSerializable(typeof(AchievementUnlock))]
public sealed partial class ProtocolJson : JsonSerializerContext;
