using System.Numerics;

namespace Brinzo.Engine;

/// <summary>
/// A widget on the canvas. Its rectangle is placed in its parent widget's (or the canvas's) rectangle:
/// <see cref="Anchor"/> picks the point of the parent (0..1 each way, from the top-left), <see cref="Position"/>
/// is the offset from there in reference pixels, and <see cref="Pivot"/> the point of the widget that sits there.
/// </summary>
public abstract class UIElement : Component
{
    public Vector2 Anchor { get; set; }

    public Vector2 Pivot { get; set; }

    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(100, 30);

    /// <summary>Whether the pointer over this widget counts as over the UI (and so is no tap on the game).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Places the widget: anchored at the centre of its parent, with its own centre there.</summary>
    public T Centered<T>(float x, float y, float width, float height) where T : UIElement
    {
        Anchor = new Vector2(0.5f, 0.5f);
        Pivot = new Vector2(0.5f, 0.5f);
        Position = new Vector2(x, y);
        Size = new Vector2(width, height);
        return (T)this;
    }

    /// <summary>Fills the parent's rectangle, less a margin.</summary>
    public void Stretch(float margin = 0) => StretchMargin = margin;

    internal float? StretchMargin { get; private set; }

    /// <summary>The rectangle in reference pixels.</summary>
    public Rect Layout(Rect parent)
    {
        if (StretchMargin is { } m)
            return new Rect(parent.X + m, parent.Y + m, MathF.Max(0, parent.Width - 2 * m), MathF.Max(0, parent.Height - 2 * m));
        var x = parent.X + Anchor.X * parent.Width + Position.X - Pivot.X * Size.X;
        var y = parent.Y + Anchor.Y * parent.Height + Position.Y - Pivot.Y * Size.Y;
        return new Rect(x, y, Size.X, Size.Y);
    }

    /// <summary>The rectangle in reference pixels within the canvas, for the given window size.</summary>
    public Rect RectFor(int screenWidth, int screenHeight) => RectFor(screenWidth, screenHeight, out _);

    /// <summary>The rectangle in reference pixels, and the canvas it lies in (null: none, the window is the canvas).</summary>
    internal Rect RectFor(int screenWidth, int screenHeight, out Canvas? canvas)
    {
        canvas = FindCanvas(out var canvasObj);
        var rect = canvas?.RectFor(screenWidth, screenHeight) ?? new Rect(0, 0, screenWidth, screenHeight);
        return LayoutFrom(Object, canvasObj, rect);
    }

    private static Rect LayoutFrom(SceneObject obj, SceneObject? canvasObj, Rect canvasRect)
    {
        if (obj == canvasObj || obj.Parent is null)
            return obj.GetComponent<UIElement>() is { } self && obj != canvasObj ? self.Layout(canvasRect) : canvasRect;
        var parentRect = LayoutFrom(obj.Parent, canvasObj, canvasRect);
        return obj.GetComponent<UIElement>() is { } el ? el.Layout(parentRect) : parentRect;
    }

    public Canvas? FindCanvas(out SceneObject? canvasObject)
    {
        for (var o = Object; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) { canvasObject = o; return c; }
        canvasObject = null;
        return null;
    }
}
