using System.Text.Json.Serialization;
using Brinzo.Engine;

namespace Brinzo.Desktop.Storage;

/// <summary>The typed entries of prefs.json, in the file's own form (see <see cref="PreferenceFile"/>).</summary>
[JsonConverter(typeof(PreferenceEntriesConverter))]
public sealed class PreferenceEntries(IReadOnlyDictionary<string, PreferenceValue> values, IReadOnlyList<string>? dropped = null)
{
    public IReadOnlyDictionary<string, PreferenceValue> Values { get; } = values;

    /// <summary>Why each entry that was left out was not read (a value of the wrong type, a bad key).</summary>
    public IReadOnlyList<string> Dropped { get; } = dropped ?? [];
}
