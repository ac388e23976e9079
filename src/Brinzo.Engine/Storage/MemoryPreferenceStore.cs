/*
 * Keeps one typed value per key in a single dictionary with case-sensitive keys. The setters all
 * go through Set, which stores first and then calls Changed, so an override sees the new state. A
 * subclass that edits Entries directly must call Changed itself.
 */
namespace Brinzo.Engine;

/// <summary>A preference store held in memory; the base of the file store and the store of tests.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected Dictionary<string, PreferenceValue> Entries { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// A new dictionary on each read, so later writes don't show in it.
    /// </summary>
    public IReadOnlyDictionary<string, PreferenceValue> Snapshot => new Dictionary<string, PreferenceValue>(Entries);

    /// <summary>
    /// No conversion between types: after SetFloat("a", 2f) this returns 0, though HasKey("a") is
    /// true.
    /// </summary>
    public int GetInt(string key) => Entries.TryGetValue(key, out var v) && v.Type == PreferenceType.Int ? v.Int : 0;

    public float GetFloat(string key) => Entries.TryGetValue(key, out var v) && v.Type == PreferenceType.Float ? v.Float : 0f;

    public string GetString(string key) => Entries.TryGetValue(key, out var v) && v.Type == PreferenceType.String ? v.String ?? "" : "";

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value) => Set(key, PreferenceValue.Of(value ?? ""));

    public bool HasKey(string key) => Entries.ContainsKey(key);

    public void DeleteKey(string key)
    {
        // Removing an absent key changes nothing, so Changed is not called.
        if (Entries.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        Entries.Clear();
        Changed();
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Replaces an earlier entry even if it held another type.
        Entries[key] = value;
        Changed();
    }

    /// <summary>Called after every change; the file store writes itself out here.</summary>
    protected virtual void Changed() { }
}
