/*
 * Turns the active UI elements into entries on a DrawList. Draw finds the hovered button, then
 * walks the elements in the order the engine gives and hands each one to the drawing step for its
 * type. These steps add textures and text directly, and send most filled shapes and borders
 * through Rounded and RoundedEdge. They all write to the list held in _to, so Draw has to set it
 * before any of them runs. Rectangles arrive in window coordinates, while radii, font sizes and
 * border widths are multiplied by the canvas's scale on the way.
 */
using System.Numerics;
using Brinzo.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using UiImage = Brinzo.Engine.Image;

namespace Brinzo.Desktop.Rendering;

/// <summary>
/// Draws the canvases' widgets over the world, in the engine's drawing order, each at its window rectangle
/// and at its canvas's scale.
/// </summary>
public sealed class UiDrawer
{
    /// <summary>
    /// Both the length of the press effect and the divisor of its fade, in seconds of the engine's
    /// unscaled time.
    /// </summary>
    private const double PressFlashSeconds = 0.16;
    private static readonly RColor FocusColor = new(40, 140, 255, 255);

    private readonly SpriteCache _sprites;
    private readonly UiFont _font;
    private DrawList _to = new();

    public UiDrawer(SpriteCache sprites, UiFont font)
    {
        _sprites = sprites;
        _font = font;
    }

    /// <summary>Adds the UI's drawing to <paramref name="to"/>; <paramref name="pointerOnScreen"/>: whether a button under the pointer shows as hovered.</summary>
    public void Draw(GameEngine engine, DrawList to, bool pointerOnScreen, double realSeconds)
    {
        _to = to;
        // The hit may be a child of a button, so ButtonAt climbs to the button itself. With null
        // here no button compares equal, and none shows as hovered.
        var hovered = pointerOnScreen ? ButtonAt(engine.UI.HitTest(engine.Input.PointerPosition)) : null;
        // PressedAt is subtracted from this, so both must be readings of the same clock.
        var now = engine.Time.UnscaledTime;
        var elements = engine.UI.ActiveElements();
        for (var i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            var r = engine.UI.ScreenRect(element);
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            var canvas = element.FindCanvas(out _);
            var scale = canvas is null ? 1f : engine.UI.Scale(canvas);
            switch (element)
            {
                case UiImage image: DrawImage(image, rect, scale); break;
                case Label label: DrawLabel(label, rect, scale); break;
                // A radius of half the height gives a track wider than it is tall fully round
                // ends.
                case Slider slider: Rounded(rect, rect.Height / 2, slider.Background.ToRaylib()); break;
                case Button button:
                    DrawButton(button, rect, scale, button == hovered, now - button.PressedAt);
                    // Drawn after the button's own body, so the ring lies over it.
                    if (button == engine.UI.ButtonFocus) DrawButtonFocus(button, rect, scale);
                    break;
                case InputField field: DrawInputField(field, rect, scale, realSeconds); break;
            }
        }
    }

    private void DrawImage(UiImage image, Rectangle rect, float scale)
    {
        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        var color = image.Color.ToRaylib();
        if (fill > 0 && color.A > 0)
        {
            var shown = rect with { Width = rect.Width * fill };
            // Source and target are cut by the same fraction, so a partial fill reveals the
            // picture from the left instead of squeezing it: at 0.25, a texture 200 wide gives its
            // first 50 to a quarter of the rectangle.
            if (_sprites.Get(image.Sprite) is { } texture)
                _to.Texture(texture, new Rectangle(0, 0, texture.Width * fill, texture.Height), shown, Vector2.Zero, 0, color);
            else
                Rounded(shown, image.CornerRadius * scale, color);
        }
        // Uses the full rectangle, not the filled part, and is reached even when the fill is 0.
        if (image.Outline is { } outline)
            RoundedEdge(rect, image.CornerRadius * scale, MathF.Max(1f, 2f * scale), outline.ToRaylib());
    }

    private void DrawLabel(Label label, Rectangle rect, float scale) =>
        _to.Text(label.Text, rect, label.FontSize * scale, label.Align, label.Color.ToRaylib(), label.Shadow);

    private void DrawButton(Button button, Rectangle rect, float scale, bool hovered, double sincePress)
    {
        var color = button.Color.ToRaylib();
        if (!button.Interactable) color = color.Mix(new RColor(150, 150, 150, 255), 0.6f).WithAlpha(0.75f);
        var radius = button.CornerRadius * scale;
        // The lower bound keeps a press time later than now from counting as pressed.
        var pressed = sincePress >= 0 && sincePress < PressFlashSeconds;
        // A pressed body shrinks on each side by 3% of its shorter side: 1.5 for a 200 by 50
        // button. The icon is fitted to this body, so it shrinks too.
        var body = pressed ? Inset(rect, MathF.Min(rect.Width, rect.Height) * 0.03f) : rect;

        if (color.A > 0)
        {
            // A soft drop shadow, the body, a gloss on the upper part and a darker rim.
            var drop = MathF.Max(1f, 4f * scale) * (pressed ? 0.4f : 1f);
            // The shadow's alpha follows the body's: at alpha 128 it is 35 instead of 70.
            Rounded(body with { Y = body.Y + drop }, radius, new RColor(0, 0, 0, (int)(70 * color.A / 255f)));
            Rounded(body, radius, hovered && button.Interactable ? color.Lighter(0.12f) : color);
            var pad = MathF.Max(1f, 3f * scale);
            // On a very low body the padding exceeds the 46% share and the height turns negative,
            // hence the check before drawing.
            var gloss = new Rectangle(body.X + pad, body.Y + pad, body.Width - 2 * pad, body.Height * 0.46f - pad);
            if (gloss.Width > 0 && gloss.Height > 0)
                Rounded(gloss, MathF.Max(0, radius - pad), new RColor(255, 255, 255, (int)(48 * color.A / 255f)));
            RoundedEdge(body, radius, MathF.Max(1f, 2f * scale), color.Darker(0.35f));
            // The white flash fades linearly, from alpha 110 at the press to 55 after 0.08
            // seconds.
            if (pressed)
                Rounded(body, radius, new RColor(255, 255, 255, (int)(110 * (1 - sincePress / PressFlashSeconds))));
        }

        if (_sprites.Get(button.Icon) is { } icon && icon.Width > 0 && icon.Height > 0)
        {
            var box = Inset(body, MathF.Min(body.Width, body.Height) * 0.16f);
            // The smaller ratio keeps the icon's proportions: a 64 by 64 icon in an 80 by 40 box
            // is scaled by 0.625 to 40 by 40, then centred.
            var fit = MathF.Min(box.Width / icon.Width, box.Height / icon.Height);
            var w = icon.Width * fit;
            var h = icon.Height * fit;
            var dest = new Rectangle(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h);
            var tint = button.Interactable ? RColor.White : new RColor(255, 255, 255, 150);
            _to.Texture(icon, new Rectangle(0, 0, icon.Width, icon.Height), dest, Vector2.Zero, 0, tint);
        }
    }

    private void DrawInputField(InputField field, Rectangle rect, float scale, double realSeconds)
    {
        var radius = MathF.Min(12f * scale, rect.Height / 2);
        Rounded(rect, radius, field.Background.ToRaylib());
        if (field.IsFocused) RoundedEdge(rect, radius, MathF.Max(1.5f, 3f * scale), FocusColor);
        else RoundedEdge(rect, radius, MathF.Max(1f, 1.5f * scale), new RColor(0, 0, 0, 70));

        var pad = 14f * scale;
        var size = field.FontSize * scale;
        var area = new Rectangle(rect.X + pad, rect.Y, MathF.Max(0, rect.Width - 2 * pad), rect.Height);
        var text = field.Text;
        // Must use the same text and size as the drawing below, or the caret drifts from the
        // letters. Without focus it is 0, so the text shows from its start.
        var caretX = field.IsFocused ? _font.CaretX(text, field.Caret, size) : 0;
        // Keep the caret in view when the text is wider than the box.
        var scroll = MathF.Max(0, caretX - area.Width + 2 * scale);

        // The extra width leaves room for a caret standing at the right edge. EndScissor must
        // follow on every path.
        _to.BeginScissor((int)area.X, (int)rect.Y, (int)MathF.Ceiling(area.Width + 2 * scale), (int)rect.Height);
        // Moves the left edge but keeps the right one: with the area at 14, 100 wide, scale 1 and
        // the caret at 150, the scroll is 52, the text starts at -38 and the caret lands at 112.
        var shown = area with { X = area.X - scroll, Width = area.Width + scroll };
        if (text.Length > 0) _to.Text(text, shown, size, TextAlign.Left, field.TextColor.ToRaylib(), shadow: false);
        else if (!field.IsFocused || field.Placeholder.Length > 0)
            _to.Text(field.Placeholder, shown, size, TextAlign.Left, new RColor(128, 128, 136, 255), shadow: false);
        // The caret blinks: 0.6 seconds shown, 0.4 hidden.
        if (field.IsFocused && realSeconds % 1.0 < 0.6)
        {
            var h = size * 1.1f;
            _to.Rectangle(new Rectangle(shown.X + caretX, rect.Y + (rect.Height - h) / 2, MathF.Max(2f, 2.5f * scale), h), field.TextColor.ToRaylib());
        }
        _to.EndScissor();
    }

    // A ring just outside the button the keyboard or the gamepad has moved to.
    private void DrawButtonFocus(Button button, Rectangle rect, float scale)
    {
        var gap = 5f * scale;
        var ring = new Rectangle(rect.X - gap, rect.Y - gap, rect.Width + 2 * gap, rect.Height + 2 * gap);
        // Adding the gap to the radius keeps the ring's corners parallel to the button's.
        RoundedEdge(ring, button.CornerRadius * scale + gap, MathF.Max(2f, 4f * scale), new RColor(255, 255, 255, 235));
    }

    /// <summary>The button that a press at the hit widget would press: the widget or its nearest button parent.</summary>
    private static Button? ButtonAt(UIElement? hit)
    {
        for (var o = hit?.Object; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Button>() is { } b) return b;
            // Checked after the button, so the climb ends at the nearest canvas but a button on
            // that same object still counts.
            if (o.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, MathF.Max(0, r.Width - 2 * by), MathF.Max(0, r.Height - 2 * by));

    /// <summary>
    /// Converts a radius into a 0 to 1 share of half the shorter side: radius 10 on 200 by 50 gives
    /// 0.4, and 25 or more gives 1.
    /// </summary>
    private static float Roundness(Rectangle r, float radius) => Math.Clamp(2 * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);

    private void Rounded(Rectangle r, float radius, RColor color)
    {
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        // Corners under half a unit are drawn square.
        if (radius < 0.5f) _to.Rectangle(r, color);
        else _to.RectangleRounded(r, Roundness(r, radius), 0, color);
    }

    private void RoundedEdge(Rectangle r, float radius, float thickness, RColor color)
    {
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        if (radius < 0.5f) _to.RectangleLines(r, thickness, color);
        else _to.RectangleRoundedLines(r, Roundness(r, radius), 0, thickness, color);
    }
}
