/*
 * Pairs a type tag with one slot per type; the Of overloads fill the slot matching the tag and
 * leave the others zero or null.
 */
namespace Brinzo.Engine;

public enum PreferenceType { Int, Float, String }

/// <summary>One typed entry of a preference store.</summary>
public readonly record struct PreferenceValue(PreferenceType Type, int Int, float Float, string? String)
{
    public static PreferenceValue Of(int v) => new(PreferenceType.Int, v, 0, null);
    public static PreferenceValue Of(float v) => new(PreferenceType.Float, 0, v, null);
    public static PreferenceValue Of(string v) => new(PreferenceType.String, 0, 0, v);
}
