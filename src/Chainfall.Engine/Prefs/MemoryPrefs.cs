/*
 * Keeps preferences in a sorted dictionary, with the typed setters all going through Set, which
 * calls Changed only when the stored value really differs. FilePrefs overrides Changed to write
 * its file, so a skipped call there saves a disk write.
 */
namespace Chainfall.Engine.Prefs;

/// <summary>Preferences held in memory only; the base of the file store and the store of tests.</summary>
public class MemoryPrefs : IPrefs
{
    /// <summary>
    /// Filling this directly, as FilePrefs does while loading, does not call Changed. Ordinal
    /// comparison makes keys case-sensitive.
    /// </summary>
    protected readonly SortedDictionary<string, PrefValue> Values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.I is { } x ? x : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.F is { } x ? x : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.S is { } x ? x : defaultValue;

    public void SetInt(string key, int value) => Set(key, new PrefValue { I = value });

    public void SetFloat(string key, float value) => Set(key, new PrefValue { F = value });

    public void SetString(string key, string value) => Set(key, new PrefValue { S = value ?? "" });

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (Values.Remove(key))
            Changed();
    }

    public IReadOnlyDictionary<string, PrefValue> Snapshot => Values;

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Records compare by value: setting int 3 twice changes once, but float 3 after int 3
        // replaces it, because different members are set.
        if (Values.TryGetValue(key, out var old) && old == value)
            return;
        Values[key] = value;
        Changed();
    }

    /// <summary>Called after every change.</summary>
    protected virtual void Changed()
    {
    }
}
