using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;

namespace Brinzo.Scenes;

/// <summary>
/// Builders for widgets, each creating one named object under its parent and placing it once. A place is an
/// offset <c>at:</c> and a <c>size:</c> in reference pixels, counted from the parent's top-left corner unless
/// <c>pin:</c> names another point (<see cref="Scenes.Pin"/>).
/// </summary>
internal static class Ui
{
    /// <summary>Adds <paramref name="widget"/> on a new object under <paramref name="parent"/>, placed at its spot.</summary>
    public static T Add<T>(SceneObject parent, string name, T widget, Vector2 at, Vector2 size, Vector2 pin = default) where T : UIElement
    {
        var element = Child(parent, name).AddComponent(widget);
        element.Anchor = pin;
        element.Pivot = pin;
        element.Position = at;
        element.Size = size;
        return element;
    }

    /// <summary>Adds <paramref name="widget"/> on a new object under <paramref name="parent"/>, filling its rectangle.</summary>
    public static T Fill<T>(SceneObject parent, string name, T widget, float margin = 0) where T : UIElement
    {
        var element = Child(parent, name).AddComponent(widget);
        element.Stretch(margin);
        return element;
    }

    public static Label Label(SceneObject parent, string name, string text, Vector2 at, Vector2 size, float font, Color color,
        TextAlign align = TextAlign.Center, bool shadow = true, Vector2 pin = default) =>
        Add(parent, name, new Label { Text = text, FontSize = font, Color = color, Align = align, Shadow = shadow }, at, size, pin);

    /// <summary>A picture or a plain rounded shape; decoration by default, so a tap on it still reaches the court.</summary>
    public static Image Image(SceneObject parent, string name, string? sprite, Vector2 at, Vector2 size,
        Color? color = null, float cornerRadius = 0, bool blocksTaps = false, Vector2 pin = default) =>
        Add(parent, name, Picture(sprite, color, cornerRadius, blocksTaps), at, size, pin);

    /// <summary>A picture or a plain shape that fills its parent, as a backdrop or a bar's fill.</summary>
    public static Image FillImage(SceneObject parent, string name, string? sprite = null, Color? color = null,
        float cornerRadius = 0, bool blocksTaps = false) =>
        Fill(parent, name, Picture(sprite, color, cornerRadius, blocksTaps));

    /// <summary>A rounded button with a centred caption and, optionally, an icon on its left.</summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2 at, Vector2 size, Color color,
        Action? onClick, string? icon = null, float font = 26, Vector2 pin = default)
    {
        var button = Add(parent, name, new Button { Color = color, CornerRadius = MathF.Min(18, size.Y / 2), OnClick = onClick }, at, size, pin);
        var textLeft = 0f;
        if (icon is not null)
        {
            var side = size.Y * 0.6f;
            Image(button.Object, name + "Icon", icon, at: new(size.Y * 0.3f, (size.Y - side) / 2), size: new(side, side));
            textLeft = size.Y * 0.6f;
        }
        Label(button.Object, name + "Text", caption, at: new(textLeft, 0), size: new(size.X - textLeft, size.Y), font: font, color: Palette.Text);
        return button;
    }

    /// <summary>
    /// A hidden <see cref="PanelNotice"/> under <paramref name="parent"/>, last so that it draws over the parent's
    /// buttons; it lets taps through to them.
    /// </summary>
    public static PanelNotice Notice(SceneObject parent, string name, Vector2 at, Vector2 pin = default)
    {
        var size = new Vector2(400, 44);
        var backing = Add(parent, name, new Image { Color = Palette.Ink.WithAlpha(0.96f), CornerRadius = 14, Outline = Palette.Gold, RaycastTarget = false },
            at, size, pin);
        var text = Label(backing.Object, name + "Text", "", at: Vector2.Zero, size: size, font: 20, color: Palette.Text);
        var notice = backing.Object.AddComponent(new PanelNotice { backing = backing, text = text });
        backing.Object.SetActive(false);
        return notice;
    }

    /// <summary>
    /// A panel: a dimmed full-window backdrop that keeps taps off the court, and a card centred on it. Its buttons
    /// take no press for a moment after it is shown, so a tap already on its way presses none of them.
    /// </summary>
    public static SceneObject Panel(SceneObject canvas, string name, Vector2 size, out SceneObject card)
    {
        var panel = Fill(canvas, name, new Image { Color = Palette.Dim }).Object;
        panel.AddComponent(new PressGuard());
        card = Add(panel, name + "Card", new Image { Color = Palette.Card, CornerRadius = 26, Outline = Palette.CardEdge },
            at: Vector2.Zero, size: size, pin: Scenes.Pin.Centre).Object;
        return panel;
    }

    private static SceneObject Child(SceneObject parent, string name) =>
        (parent.Scene ?? throw new InvalidOperationException("'" + parent.Name + "' is not in a scene")).CreateObject(name, parent);

    private static Image Picture(string? sprite, Color? color, float cornerRadius, bool blocksTaps) => new()
    {
        Sprite = sprite,
        Color = color ?? Color.White,
        CornerRadius = cornerRadius,
        RaycastTarget = blocksTaps,
    };
}
