using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brinzo.Desktop.Window;

/// <summary>
/// The most frames per second the window draws, on top of what the game asks for: the display's refresh rate
/// ("display", the default), a number, or no cap of the window's own ("none"). In desktop.json: <c>"frameCap": "display"</c>,
/// <c>"frameCap": 144</c> or <c>"frameCap": "none"</c>.
/// </summary>
[JsonConverter(typeof(FrameCapJsonConverter))]
public readonly record struct FrameCap
{
    public const string DisplayText = "display";
    public const string NoneText = "none";

    private FrameCap(FrameCapKind kind, int fps)
    {
        Kind = kind;
        Fps = fps;
    }

    public static FrameCap Display => new(FrameCapKind.Display, 0);

    public static FrameCap None => new(FrameCapKind.None, 0);

    public static FrameCap PerSecond(int fps) =>
        fps > 0 ? new(FrameCapKind.Fixed, fps) : throw new ArgumentOutOfRangeException(nameof(fps), fps, "a frame cap is at least 1");

    public FrameCapKind Kind { get; }

    /// <summary>The frames per second of a fixed cap; 0 for the others.</summary>
    public int Fps { get; }

    public override string ToString() => Kind switch
    {
        FrameCapKind.Display => DisplayText,
        FrameCapKind.None => NoneText,
        _ => Fps.ToString(CultureInfo.InvariantCulture),
    };
}

public enum FrameCapKind
{
    Display,
    None,
    Fixed,
}

/// <summary>Reads "display", "none" or a whole number of at least 1; anything else makes the file unusable, as any bad value does.</summary>
public sealed class FrameCapJsonConverter : JsonConverter<FrameCap>
{
    public override FrameCap Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var fps) && fps > 0) return FrameCap.PerSecond(fps);
        if (reader.TokenType == JsonTokenType.String)
        {
            var text = reader.GetString();
            if (string.Equals(text, FrameCap.DisplayText, StringComparison.OrdinalIgnoreCase)) return FrameCap.Display;
            if (string.Equals(text, FrameCap.NoneText, StringComparison.OrdinalIgnoreCase)) return FrameCap.None;
        }
        throw new JsonException($"frameCap must be \"{FrameCap.DisplayText}\", \"{FrameCap.NoneText}\" or a whole number of frames per second from 1");
    }

    public override void Write(Utf8JsonWriter writer, FrameCap value, JsonSerializerOptions options)
    {
        if (value.Kind == FrameCapKind.Fixed) writer.WriteNumberValue(value.Fps);
        else writer.WriteStringValue(value.ToString());
    }
}
