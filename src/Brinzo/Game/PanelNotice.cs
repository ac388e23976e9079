using System.Numerics;
using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.Game;

/// <summary>
/// A short line on a panel that answers a press which did nothing else the player could see (no energy, no video
/// yet, a page the system could not open). It shows for a few seconds over the button pressed last, when that
/// button is on the same panel, or where the panel placed it; then it fades. It counts real time, so it also
/// fades under a paused game. A notice with <see cref="removeWhenDone"/> takes that object with it when it goes.
/// </summary>
public sealed class PanelNotice : Behaviour
{
    internal const float ShownFor = 3f;
    private const float FadeFor = 0.4f;
    private const float Height = 44;
    private const float Padding = 22;
    private const float Gap = 6;
    private const float Edge = 10;

    public const string LinkCopiedLine = "Could not open the page. Its address is on the clipboard.";
    public const string LinkFailedLine = "Could not open the page.";

    /// <summary>The notice's own backing, on the notice's object; the line is a label under it.</summary>
    public Image? backing;

    public Label? text;

    /// <summary>An object to destroy once the line has gone, such as the notice's own canvas.</summary>
    public SceneObject? removeWhenDone;

    // The colours as built, taken at the first line: the fade changes only their alpha.
    private Color? _backingColour;
    private Color? _textColour;
    private double _saidAt = double.NegativeInfinity;

    /// <summary>The line for a link the system could not open.</summary>
    public static string LinkLine(LinkFailure failure) => failure.AddressCopied ? LinkCopiedLine : LinkFailedLine;

    /// <summary>Shows the line for a link the system could not open; a notice whose scene has gone says nothing.</summary>
    public void SayLinkFailed(LinkFailure failure) => Say(LinkLine(failure));

    /// <summary>Shows <paramref name="line"/> over the button pressed last, if it lies on this notice's panel.</summary>
    public void Say(string line)
    {
        if (Object.IsDestroyed || EngineOrNull is null || backing is null || text is null) return;
        _backingColour ??= backing.Color;
        _textColour ??= text.Color;
        text.Text = line;
        var width = Engine.Platform.MeasureText(line, text.FontSize).X + 2 * Padding;
        if (Object.Parent?.GetComponent<UIElement>() is { } panel)
        {
            width = MathF.Min(width, panel.Size.X - 2 * Edge);
            backing.Size = new Vector2(width, Height);
            if (Engine.UI.LastPressed is { } pressed && Under(pressed.Object, Object.Parent)) PlaceOver(pressed, panel);
        }
        else backing.Size = new Vector2(width, Height);
        text.Size = backing.Size;
        _saidAt = Time.UnscaledTime;
        Object.SetActive(true);
        Fade(1);
    }

    protected override void Update()
    {
        var age = Time.UnscaledTime - _saidAt;
        if (age >= ShownFor)
        {
            if (removeWhenDone is { IsDestroyed: false } root) Destroy(root);
            else Object.SetActive(false);
            return;
        }
        Fade((float)Math.Min(1, (ShownFor - age) / FadeFor));
    }

    // Just above the button, centred on it and kept inside the panel; below it where the panel has no room above.
    private void PlaceOver(Button pressed, UIElement panel)
    {
        var scale = panel.FindCanvas(out _) is { } canvas ? Engine.UI.Scale(canvas) : 1f;
        var panelRect = Engine.UI.ScreenRect(panel);
        var at = Engine.UI.ScreenRect(pressed);
        var left = (at.X - panelRect.X) / scale;
        var top = (at.Y - panelRect.Y) / scale;
        var width = pressed.Size.X;
        var size = backing!.Size;
        var x = Math.Clamp(left + (width - size.X) / 2, Edge, MathF.Max(Edge, panel.Size.X - Edge - size.X));
        var y = top - Gap - size.Y;
        if (y < Edge) y = top + pressed.Size.Y + Gap;
        backing.Anchor = Vector2.Zero;
        backing.Pivot = Vector2.Zero;
        backing.Position = new Vector2(x, y);
    }

    private void Fade(float alpha)
    {
        if (backing is not null && _backingColour is { } b) backing.Color = b.WithAlpha(b.A * alpha);
        if (text is not null && _textColour is { } t) text.Color = t.WithAlpha(t.A * alpha);
    }

    private static bool Under(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj.Parent; o is not null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }
}
