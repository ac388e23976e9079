using System.Numerics;

namespace Brinzo.Engine;

/// <summary>
/// Hit testing and pointer events for the canvases of the running scenes. Widgets are taken in drawing order
/// (scene order within a canvas, canvases by sorting order); the last one under the pointer is on top.
/// </summary>
public sealed class UISystem
{
    // Added to the score of a button that is not in line with the focused one, in window pixels.
    private const float OutOfLine = 100_000;

    private readonly GameEngine _engine;
    private readonly List<UIElement> _elements = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Dialog> _dialogs = new();
    private InputField? _focused;
    private Button? _buttonFocus;
    private Button? _lastPressed;

    internal UISystem(GameEngine engine) => _engine = engine;

    /// <summary>The dialogs shown, in the order they were shown: the last is on top.</summary>
    public IReadOnlyList<Dialog> OpenDialogs => _dialogs;

    /// <summary>The dialog shown last of those still shown: it has the back key.</summary>
    public Dialog? TopDialog => _dialogs.Count > 0 ? _dialogs[^1] : null;

    /// <summary>The text field that takes typing, if any.</summary>
    public InputField? Focused => _focused is { } f && f.IsFocused && f.Object.ActiveInHierarchy && !f.Object.IsDestroyed ? f : null;

    /// <summary>The window's pixels per reference pixel for <paramref name="canvas"/>.</summary>
    public float Scale(Canvas canvas) => canvas.ScaleFor(_engine.Platform.ScreenWidth, _engine.Platform.ScreenHeight);

    /// <summary>A widget's rectangle in window pixels.</summary>
    public Rect ScreenRect(UIElement element)
    {
        var w = _engine.Platform.ScreenWidth;
        var h = _engine.Platform.ScreenHeight;
        var rect = element.RectFor(w, h, out var canvas);
        return rect.Scaled(canvas?.ScaleFor(w, h) ?? 1f);
    }

    /// <summary>The active widgets in drawing order. The list is reused: read it before the next call.</summary>
    public IReadOnlyList<UIElement> ActiveElements()
    {
        _elements.Clear();
        _canvases.Clear();
        CollectCanvases(_engine.ActiveScene);
        CollectCanvases(_engine.PersistentScene);
        _canvases.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        foreach (var c in _canvases) Walk(c.Object);
        return _elements;
    }

    /// <summary>The top-most widget under a window point that takes pointer input, or null.</summary>
    public UIElement? HitTest(Vector2 screenPoint)
    {
        var elements = ActiveElements();
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (!e.RaycastTarget) continue;
            if (ScreenRect(e).Contains(screenPoint)) return e;
        }
        return null;
    }

    internal void UpdatePointer()
    {
        // With no canvas shown there are no widgets, so the hit test alone answers.
        _engine.Input.IsPointerOverUI = HitTest(_engine.Input.PointerPosition) is not null;
    }

    /// <summary>
    /// Presses, focus, typing and the back key. A press goes to the first button at or above the widget hit. A press
    /// on a field focuses it; one on another widget (a dialog's OK, its card) leaves the typing where it was, so a
    /// refused OK does not send the next keys nowhere; one beside every widget takes the focus away. The back key
    /// goes to the dialog on top, if one is open.
    /// </summary>
    internal void ProcessEvents()
    {
        var input = _engine.Input;
        if (input.PointerDown && HasCanvas())
        {
            var hit = HitTest(input.PointerPosition);
            var field = hit?.Object.GetComponent<InputField>();
            if (hit is null || field is not null) Focus(field);
            if (FindButton(hit) is { } button) Press(button);
        }
        if (Focused is { } focused) focused.Apply(input);
        GiveBackToTopDialog();
    }

    // The dialog on top takes the back key, so that the game and the dialogs under it never hear it.
    private void GiveBackToTopDialog()
    {
        var input = _engine.Input;
        if (TopDialog is not { } top || !input.ActionDown(InputAction.Back)) return;
        input.TakeAction(InputAction.Back);
        try { top.OnBack?.Invoke(); }
        catch (Exception ex) { _engine.Log.Error($"dialog '{top.Name}' failed on the back key: {ex}"); }
    }

    internal void Opened(Dialog dialog)
    {
        _dialogs.Remove(dialog);
        _dialogs.Add(dialog);
    }

    internal void Closed(Dialog dialog) => _dialogs.Remove(dialog);

    /// <summary>
    /// The button that the keyboard or a gamepad has moved to, while it can still be pressed; the renderer marks it.
    /// </summary>
    public Button? ButtonFocus => _buttonFocus is { } b && Reachable(b) ? b : null;

    /// <summary>The button pressed last, by a tap, a key or a pad, while it is still there.</summary>
    public Button? LastPressed => _lastPressed is { } b && !b.Object.IsDestroyed ? b : null;

    /// <summary>
    /// Moves the button focus to the nearest button that can be pressed in <paramref name="direction"/> (y down)
    /// from the focused one; with none focused, to the first such button. Buttons under an open panel's backdrop
    /// cannot be pressed, so the focus stays within the panel on top.
    /// </summary>
    public void MoveButtonFocus(Vector2 direction)
    {
        var buttons = ReachableButtons();
        if (buttons.Count == 0) { _buttonFocus = null; return; }
        if (ButtonFocus is not { } current) { _buttonFocus = FirstFocus(buttons); return; }
        var from = ScreenRect(current);
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in buttons)
        {
            if (b == current) continue;
            var to = ScreenRect(b);
            var along = Vector2.Dot(to.Center - from.Center, direction);
            if (along <= 0.5f) continue;
            // Sideways, the gap between the two rectangles: a wide button straight below counts as straight below.
            // One in line with the focused button wins over any that is not, so Right stays on its row.
            var across = direction.X == 0
                ? MathF.Max(0, MathF.Max(to.X - from.Right, from.X - to.Right))
                : MathF.Max(0, MathF.Max(to.Y - from.Bottom, from.Y - to.Bottom));
            var score = across > 0 ? OutOfLine + along + 10 * across : along;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best is not null) _buttonFocus = best;
    }

    /// <summary>
    /// Moves the button focus to the next button that can be pressed in reading order (rows from the top, each
    /// from the left), or the previous one, wrapping round; with none focused, to the first or the last.
    /// </summary>
    public void CycleButtonFocus(bool forward)
    {
        var buttons = ReachableButtons();
        if (buttons.Count == 0) { _buttonFocus = null; return; }
        var rects = new Dictionary<Button, Rect>(buttons.Count);
        foreach (var b in buttons) rects[b] = ScreenRect(b);
        buttons.Sort((a, b) => ReadingOrder(rects[a], rects[b]));
        var at = ButtonFocus is { } current ? buttons.IndexOf(current) : -1;
        var next = at < 0 ? (forward ? 0 : buttons.Count - 1) : (at + (forward ? 1 : buttons.Count - 1)) % buttons.Count;
        _buttonFocus = buttons[next];
    }

    /// <summary>
    /// Once shown, the focus follows the panels: when its button is hidden or covered (a press opened another
    /// panel, or closed this one), it moves to the first button that can be pressed. A focus never shown stays so.
    /// </summary>
    public void KeepButtonFocus()
    {
        if (_buttonFocus is null || ButtonFocus is not null) return;
        var buttons = ReachableButtons();
        if (buttons.Count > 0) _buttonFocus = FirstFocus(buttons);
    }

    // Where a focus that comes to the panel on top starts: the dialog's own choice while it can be pressed.
    private Button FirstFocus(List<Button> buttons) =>
        TopDialog?.DefaultButton is { } preferred && buttons.Contains(preferred) ? preferred : buttons[0];

    /// <summary>Forgets the focus: the next key shows it afresh.</summary>
    public void ClearButtonFocus() => _buttonFocus = null;

    /// <summary>Presses the focused button; with none focused, focuses the first one instead.</summary>
    public void PressButtonFocus()
    {
        if (ButtonFocus is { } b) Press(b);
        else MoveButtonFocus(Vector2.Zero);
    }

    /// <summary>
    /// Whether a tap at the middle of <paramref name="button"/> would reach it: false while a panel's backdrop or
    /// another widget lies over it, whether or not the button takes presses.
    /// </summary>
    public bool IsUncovered(Button button) =>
        !button.Object.IsDestroyed && button.Object.ActiveInHierarchy && FindButton(HitTest(ScreenRect(button).Center)) == button;

    // Two buttons whose middles lie within half the lower one's height count as one row.
    private static int ReadingOrder(Rect a, Rect b)
    {
        var rowGap = MathF.Min(a.Height, b.Height) / 2;
        if (MathF.Abs(a.Center.Y - b.Center.Y) > rowGap) return a.Center.Y.CompareTo(b.Center.Y);
        return a.Center.X.CompareTo(b.Center.X);
    }

    private List<Button> ReachableButtons()
    {
        var list = new List<Button>();
        foreach (var e in ActiveElements().ToArray()) // the hit tests below reuse the element list
            if (e is Button b && Reachable(b)) list.Add(b);
        return list;
    }

    // Shown, pressable, and what a tap at its middle would press.
    private bool Reachable(Button b) => b.Interactable && IsUncovered(b);

    /// <summary>Gives a field the typing focus, as a tap on it would; null takes the focus from every field.</summary>
    public void Focus(InputField? field)
    {
        if (_focused is not null && _focused != field) _focused.IsFocused = false;
        _focused = field;
        if (field is not null) field.IsFocused = true;
    }

    /// <summary>Presses a button as a tap on it would; nothing while the panel it lies on has only just been shown.</summary>
    public void Press(Button button)
    {
        if (!button.Interactable || !button.Object.ActiveInHierarchy || PressGuard.Holds(button)) return;
        button.PressedAt = _engine.Time.UnscaledTime;
        _lastPressed = button;
        try { button.OnClick?.Invoke(); }
        catch (Exception ex) { _engine.Log.Error($"button '{button.Name}' failed: {ex}"); }
    }

    private static Button? FindButton(UIElement? hit)
    {
        for (var o = hit?.Object; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Button>() is { } b) return b;
            if (o.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private bool HasCanvas()
    {
        _canvases.Clear();
        CollectCanvases(_engine.ActiveScene);
        CollectCanvases(_engine.PersistentScene);
        return _canvases.Count > 0;
    }

    private void CollectCanvases(Scene? scene)
    {
        if (scene is null) return;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.ActiveInHierarchy && r.GetComponent<Canvas>() is { } c) _canvases.Add(c);
        }
    }

    private void Walk(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UIElement e) { _elements.Add(e); break; }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i]);
    }
}
