namespace Brinzo.Engine;

/// <summary>
/// Typed key-value entries that outlive the program. A key that is absent, or holds another type,
/// reads as 0, 0.0 or the empty text. Every write is kept without an explicit save.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
}
