using System.Text.Json;
using System.Text.Json.Serialization;

namespace Chainfall.Online.Outbox;

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, UseStringEnumConverter = true)]
[JsonSerializable(typeof(OutboxItem))]
internal sealed partial class OutboxJson : JsonSerializerContext;
