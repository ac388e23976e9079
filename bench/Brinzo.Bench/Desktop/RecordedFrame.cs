using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brinzo.Bench.Desktop;

/// <summary>
/// One frame of the game as a list of draw calls for the bare program: pictures (by sprite name, drawn over a
/// destination rectangle, turned about its centre), plain or rounded rectangles, and text with the game's shadow
/// and outline. Screen pixels of a 1280x720 window; colours as 0xRRGGBBAA.
/// </summary>
public sealed record RecordedFrame(uint Background, List<DrawCall> Calls)
{
    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this, Json));

    public static RecordedFrame Load(string path) =>
        JsonSerializer.Deserialize<RecordedFrame>(File.ReadAllText(path), Json) ?? throw new InvalidDataException($"{path} holds no frame");

    /// <summary>Frames to be drawn one after another, one a frame: a recorded stretch of play.</summary>
    public static void SaveAll(string path, IReadOnlyList<RecordedFrame> frames) => File.WriteAllText(path, JsonSerializer.Serialize(frames, Json));

    public static List<RecordedFrame> LoadAll(string path) =>
        JsonSerializer.Deserialize<List<RecordedFrame>>(File.ReadAllText(path), Json) is { Count: > 0 } frames
            ? frames : throw new InvalidDataException($"{path} holds no frames");
}

public enum DrawKind
{
    Picture,
    Rectangle,
    Circle,
    Text,
}

/// <param name="Radius">corner radius of a rectangle (0: square corners); for text, its size in pixels</param>
/// <param name="Outline">for a rectangle: draw its edge of this thickness only; for text: it has a shadow</param>
public sealed record DrawCall(DrawKind Kind, float X, float Y, float Width, float Height, uint Color,
    string? Sprite = null, float Rotation = 0, float Radius = 0, float Outline = 0, string? Text = null);
