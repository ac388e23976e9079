using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Brinzo.Desktop.RemoteSettings;

/// <summary>
/// The attribute records a fetch sends, as a JSON object: their public properties, each a string, a number, a
/// boolean or null. The records are the game's own types, unknown here; writing them through the serializer's
/// reflection compiled some eighty methods at every start for what is, in this game, two empty records.
/// </summary>
public static class AttributeJson
{
    /// <summary>The record as a JSON object; <see cref="NotSupportedException"/> for a property of another kind.</summary>
    // Partial trimming keeps the game's assemblies whole, so the records' properties are all there to be read.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the game's assemblies are not trimmed")]
    public static string Write(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var property in record.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (property.GetIndexParameters().Length > 0 || property.GetMethod is null) continue;
                writer.WritePropertyName(property.Name);
                WriteValue(writer, property.GetValue(record), property);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value, PropertyInfo property)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string text: writer.WriteStringValue(text); break;
            case bool flag: writer.WriteBooleanValue(flag); break;
            case byte or sbyte or short or ushort or int or uint or long:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case ulong big: writer.WriteNumberValue(big); break;
            case float or double when double.IsFinite(Convert.ToDouble(value, CultureInfo.InvariantCulture)):
                writer.WriteNumberValue(Convert.ToDouble(value, CultureInfo.InvariantCulture)); break;
            case decimal money: writer.WriteNumberValue(money); break;
            default:
                throw new NotSupportedException($"the attribute {property.Name} ({property.PropertyType.Name}) is not a string, a finite number, a boolean or null");
        }
    }
}
