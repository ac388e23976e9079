using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Scenes;

/// <summary>The scenes' colours, so every panel and the HUD speak one language.</summary>
internal static class Palette
{
    public static readonly Color Ink = Color.FromRgb(14, 20, 38);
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
    public static readonly Color Danger = Color.FromRgb(214, 64, 64);
    public static readonly Color Warning = Color.FromRgb(255, 96, 96);
}

/// <summary>Small builders for widgets, placed by their top-left corner in the parent's rectangle.</summary>
internal static class Ui
{
    /// <summary>Places a widget by its top-left corner within its parent's rectangle.</summary>
    public static T Place<T>(T element, float x, float y, float width, float height) where T : UIElement
    {
        element.Anchor = Vector2.Zero;
        element.Pivot = Vector2.Zero;
        element.Position = new Vector2(x, y);
        element.Size = new Vector2(width, height);
        return element;
    }

    /// <summary>Places a widget against a corner or edge: anchor and pivot are the same point of parent and widget.</summary>
    public static T Pin<T>(T element, Vector2 corner, float dx, float dy, float width, float height) where T : UIElement
    {
        element.Anchor = corner;
        element.Pivot = corner;
        element.Position = new Vector2(dx, dy);
        element.Size = new Vector2(width, height);
        return element;
    }

    public static Label Label(Scene scene, SceneObject parent, string name, string text, float x, float y, float width, float height,
        float fontSize, Color color, TextAlign align = TextAlign.Center, bool shadow = true)
    {
        var obj = scene.CreateObject(name, parent);
        return Place(obj.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color, Align = align, Shadow = shadow }),
            x, y, width, height);
    }

    /// <summary>A picture or a plain rounded shape; decoration by default, so a tap on it still reaches the court.</summary>
    public static Image Image(Scene scene, SceneObject parent, string name, string? sprite, float x, float y, float width, float height,
        Color? color = null, float cornerRadius = 0, bool blocksTaps = false)
    {
        var obj = scene.CreateObject(name, parent);
        return Place(obj.AddComponent(new Image
        {
            Sprite = sprite,
            Color = color ?? Color.White,
            CornerRadius = cornerRadius,
            RaycastTarget = blocksTaps,
        }), x, y, width, height);
    }

    /// <summary>A rounded button with a centred caption and, optionally, an icon on its left.</summary>
    public static Button Button(Scene scene, SceneObject parent, string name, string caption, float x, float y, float width, float height,
        Color color, Action? onClick, string? icon = null, float fontSize = 26)
    {
        var obj = scene.CreateObject(name, parent);
        var button = Place(obj.AddComponent(new Button { Color = color, CornerRadius = MathF.Min(18, height / 2), OnClick = onClick }),
            x, y, width, height);
        var textLeft = 0f;
        if (icon is not null)
        {
            var side = height * 0.6f;
            Image(scene, obj, name + "Icon", icon, height * 0.3f, (height - side) / 2, side, side);
            textLeft = height * 0.6f;
        }
        Label(scene, obj, name + "Text", caption, textLeft, 0, width - textLeft, height, fontSize, Palette.Text);
        return button;
    }

    /// <summary>A panel: a dimmed full-window backdrop that keeps taps off the court, and a card centred on it.</summary>
    public static SceneObject Panel(Scene scene, SceneObject canvas, string name, float width, float height, out SceneObject card)
    {
        var panel = scene.CreateObject(name, canvas);
        panel.AddComponent(new Image { Color = Palette.Dim }).Stretch();
        card = scene.CreateObject(name + "Card", panel);
        card.AddComponent(new Image { Color = Palette.Card, CornerRadius = 26, Outline = Palette.CardEdge })
            .Centered<Image>(0, 0, width, height);
        return panel;
    }
}
