using System.Text.Json;
using System.Text.Json.Serialization;

namespace Chainfall.Game.Services;

/// <summary>The identifier file's JSON, made at build time.</summary>
[JsonSerializable(typeof(Dictionary<string, JsonElement>))]
internal sealed partial class GameServiceIdsJson : JsonSerializerContext;
