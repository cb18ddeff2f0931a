using System.Text.Json.Serialization;

namespace Chainfall.Engine.Prefs;

/// <summary>The preference file's JSON, made at build time: nothing is reflected over or compiled at start.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(SortedDictionary<string, PrefValue>))]
internal sealed partial class PrefsJson : JsonSerializerContext;
