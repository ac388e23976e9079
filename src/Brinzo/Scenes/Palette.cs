/*
 * Holds the fixed colours that the scene builders hand to their widgets, some named by role and
 * some by hue. Changing an entry recolours every widget that uses it.
 */
using Brinzo.Engine;

namespace Brinzo.Scenes;

/// <summary>The scenes' colours, so every panel and the HUD speak one language.</summary>
internal static class Palette
{
    public static readonly Color Ink = Color.FromRgb(14, 20, 38);
    /// <summary>
    /// The fourth number is opacity out of 255, so 245 is about 96 per cent and a little shows
    /// through.
    /// </summary>
    public static readonly Color Card = Color.FromRgb(20, 28, 52, 245);
    public static readonly Color CardEdge = Color.FromRgb(255, 170, 40, 150);
    public static readonly Color Chip = Color.FromRgb(12, 18, 36, 200);
    public static readonly Color Dim = Color.FromRgb(4, 6, 14, 150);
    public static readonly Color Text = Color.White;
    public static readonly Color Muted = Color.FromRgb(170, 182, 212);
    public static readonly Color Orange = Color.FromRgb(255, 138, 31);
    public static readonly Color Gold = Color.FromRgb(255, 197, 61);
    public static readonly Color Teal = Color.FromRgb(38, 190, 170);
    public static readonly Color Blue = Color.FromRgb(58, 124, 245);
    public static readonly Color Purple = Color.FromRgb(136, 92, 240);
    public static readonly Color Green = Color.FromRgb(46, 178, 92);
    public static readonly Color Slate = Color.FromRgb(84, 98, 128);
    /// <summary>
    /// Fills the buttons that lead to erasing data; Warning below colours message text.
    /// </summary>
    public static readonly Color Danger = Color.FromRgb(214, 64, 64);
    public static readonly Color Warning = Color.FromRgb(255, 96, 96);
}
