using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Brinzo.Engine;

namespace Brinzo.Desktop.Storage;

/// <summary>
/// The form of prefs.json: one JSON object, a typed entry per key:
/// <c>{"BestScore": {"type": "float", "value": 27}, "PlayerName": {"type": "string", "value": "Ann"}}</c>.
/// Floats that are not finite are kept as the strings "NaN", "Infinity" and "-Infinity".
/// </summary>
public static class PreferenceFile
{
    public const int MaxFileBytes = 4 << 20;
    public const int MaxEntries = 4096;
    public const int MaxKeyLength = 256;
    public const int MaxTextLength = 16384;

    private const string TypeInt = "int";
    private const string TypeFloat = "float";
    private const string TypeString = "string";

    /// <summary>
    /// The entries of a file's JSON object, or null with the reason the file is not one of ours. One entry of the
    /// wrong form (a value of the wrong type, a bad key) does not spoil the rest: it is left out, and
    /// <paramref name="dropped"/> says which and why.
    /// </summary>
    public static Dictionary<string, PreferenceValue>? Parse(JsonElement root, out string problem, out List<string> dropped)
    {
        problem = "";
        dropped = new List<string>();
        if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return null; }
        var entries = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in root.EnumerateObject())
        {
            if (seen.Count == MaxEntries) { problem = $"more than {MaxEntries} entries"; return null; }
            var key = property.Name;
            if (!seen.Add(key)) { problem = $"the key {Quote(key)} appears twice"; return null; }
            if (CheckKey(key) is { } keyProblem) { dropped.Add(keyProblem); continue; }
            if (ReadEntry(property.Value, out var value) is { } entryProblem)
            {
                dropped.Add($"the entry {Quote(key)} {entryProblem}");
                continue;
            }
            entries[key] = value;
        }
        return entries;
    }

    /// <summary>
    /// Writes the entries in key order, so the file reads the same for the same values; letters are kept as
    /// they are (not \u-escaped), so a player's name reads plainly in the file.
    /// </summary>
    public static void Write(Stream stream, IEnumerable<KeyValuePair<string, PreferenceValue>> entries)
    {
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            Write(json, entries);
        stream.Write("\n"u8);
    }

    internal static void Write(Utf8JsonWriter json, IEnumerable<KeyValuePair<string, PreferenceValue>> entries)
    {
        json.WriteStartObject();
        foreach (var (key, value) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            json.WriteStartObject(key);
            switch (value.Type)
            {
                case PreferenceType.Int:
                    json.WriteString("type", TypeInt);
                    json.WriteNumber("value", value.Int);
                    break;
                case PreferenceType.Float:
                    json.WriteString("type", TypeFloat);
                    if (float.IsFinite(value.Float)) json.WriteNumber("value", value.Float);
                    else json.WriteString("value", value.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    json.WriteString("type", TypeString);
                    json.WriteString("value", value.String ?? "");
                    break;
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }

    /// <summary>Null when the entry may be kept in the file; otherwise why not.</summary>
    public static string? Check(string key, PreferenceValue value)
    {
        if (CheckKey(key) is { } problem) return problem;
        if (value.Type == PreferenceType.String && (value.String?.Length ?? 0) > MaxTextLength)
            return $"the text of {Quote(key)} is longer than {MaxTextLength} characters";
        return null;
    }

    private static string? CheckKey(string key)
    {
        if (key.Length == 0) return "an empty key";
        if (key.Length > MaxKeyLength) return $"a key longer than {MaxKeyLength} characters";
        if (key.Any(char.IsControl)) return "a key with a control character";
        return null;
    }

    private static string? ReadEntry(JsonElement entry, out PreferenceValue value)
    {
        value = default;
        if (entry.ValueKind != JsonValueKind.Object) return "is not an object";
        if (!entry.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String) return "has no type";
        if (!entry.TryGetProperty("value", out var raw)) return "has no value";
        foreach (var p in entry.EnumerateObject())
            if (p.Name is not ("type" or "value")) return $"has an unknown field {Quote(p.Name)}";

        switch (type.GetString())
        {
            case TypeInt:
                if (raw.ValueKind != JsonValueKind.Number || !raw.TryGetInt32(out var i)) return "is not a 32-bit integer";
                value = PreferenceValue.Of(i);
                return null;
            case TypeFloat:
                if (raw.ValueKind == JsonValueKind.Number && raw.TryGetSingle(out var f) && float.IsFinite(f))
                {
                    value = PreferenceValue.Of(f);
                    return null;
                }
                if (raw.ValueKind == JsonValueKind.String && raw.GetString() is "NaN" or "Infinity" or "-Infinity")
                {
                    value = PreferenceValue.Of(float.Parse(raw.GetString()!, CultureInfo.InvariantCulture));
                    return null;
                }
                return "is not a float";
            case TypeString:
                if (raw.ValueKind != JsonValueKind.String) return "is not a text";
                var s = raw.GetString()!;
                if (s.Length > MaxTextLength) return $"is longer than {MaxTextLength} characters";
                value = PreferenceValue.Of(s);
                return null;
            default:
                return "has an unknown type";
        }
    }

    private static string Quote(string key) => key.Length <= 40 ? $"'{key}'" : $"'{key[..40]}...'";
}
