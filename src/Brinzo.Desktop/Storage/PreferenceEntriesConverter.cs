using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brinzo.Desktop.Storage;

/// <summary>
/// Reads and writes prefs.json's typed entries; an entry of the wrong form is left out and noted. A file that is
/// not of that form at all is refused with
/// <see cref="InvalidDataException"/>, whose message says which entry is wrong and how, without its value.
/// </summary>
internal sealed class PreferenceEntriesConverter : JsonConverter<PreferenceEntries>
{
    public override PreferenceEntries Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        var values = PreferenceFile.Parse(doc.RootElement, out var problem, out var dropped) ?? throw new InvalidDataException(problem);
        return new PreferenceEntries(values, dropped);
    }

    public override void Write(Utf8JsonWriter writer, PreferenceEntries value, JsonSerializerOptions options) =>
        PreferenceFile.Write(writer, value.Values);
}
