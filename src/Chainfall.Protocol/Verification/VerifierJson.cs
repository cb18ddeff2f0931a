using System.Text.Json;
using System.Text.Json.Serialization;

namespace Chainfall.Protocol.Verification;

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(VerifyRequest))]
[JsonSerializable(typeof(VerifyResponse))]
public sealed partial class VerifierJson : JsonSerializerContext;
