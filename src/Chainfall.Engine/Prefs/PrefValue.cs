using System.Text.Json.Serialization;

namespace Chainfall.Engine.Prefs;

/// <summary>One stored preference: exactly one of the three members is set.</summary>
public sealed record PrefValue
{
    [JsonPropertyName("i")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? I { get; init; }

    [JsonPropertyName("f")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float? F { get; init; }

    [JsonPropertyName("s")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? S { get; init; }
}
