namespace Chainfall.Engine.Prefs;

/// <summary>Preferences held in memory only; the base of the file store and the store of tests.</summary>
public class MemoryPrefs : IPrefs
{
    protected readonly SortedDictionary<string, PrefValue> values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.i is { } x ? x : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.f is { } x ? x : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.s is { } x ? x : defaultValue;

    public void SetInt(string key, int value) => Set(key, new PrefValue { i = value });

    public void SetFloat(string key, float value) => Set(key, new PrefValue { f = value });

    public void SetString(string key, string value) => Set(key, new PrefValue { s = value ?? "" });

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
            Changed();
    }

    public IReadOnlyDictionary<string, PrefValue> snapshot => values;

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == value)
            return;
        values[key] = value;
        Changed();
    }

    /// <summary>Called after every change.</summary>
    protected virtual void Changed()
    {
    }
}
