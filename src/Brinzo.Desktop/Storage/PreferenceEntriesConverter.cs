using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brinzo.Desktop.Storage;

/// <summary>
/// Reads and writes prefs.json's typed entries. A file that is not of that form is refused with
/// <see cref="InvalidDataException"/>, whose message says which entry is wrong and how, without its value.
/// </summary>
internal sealed class PreferenceEntriesConverter : JsonConverter<PreferenceEntries>
{
    public override PreferenceEntries Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        var values = PreferenceFile.Parse(doc.RootElement, out var problem) ?? throw new InvalidDataException(problem);
        return new PreferenceEntries(values);
    }

    public override void Write(Utf8JsonWriter writer, PreferenceEntries value, JsonSerializerOptions options) =>
        PreferenceFile.Write(writer, value.Values);
}
