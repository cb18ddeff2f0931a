using System.Text.Json;
using System.Text.Json.Serialization;

namespace Chainfall.Online.Accounts;

/// <summary>The credential file's JSON, made at build time.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(Credentials))]
internal sealed partial class CredentialsJson : JsonSerializerContext;
