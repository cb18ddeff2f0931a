namespace Chainfall.Engine.Prefs;

/// <summary>Key-value preferences: integers, floats and texts. Absent keys read as 0 or "".
/// A key holds one type at a time; reading it as another type gives the default.</summary>
public interface IPrefs
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
}
