using System.Text.Json.Serialization;

namespace Chainfall.Engine.Prefs;

/// <summary>One stored preference: exactly one of the three members is set.</summary>
public sealed record PrefValue
{
    [JsonPropertyName("i")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? i { get; init; }

    [JsonPropertyName("f")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float? f { get; init; }

    [JsonPropertyName("s")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? s { get; init; }
}
