namespace Brinzo.Engine;

/// <summary>
/// A host's controls (its keyboard's keys, its pad's buttons, named as the host names them) bound to the engine's
/// named actions. A host fills one map per kind of control, in one place, and tells it each frame which controls
/// went down; the map presses their actions into the frame's input.
/// </summary>
public sealed class ActionMap<TControl> where TControl : struct, Enum
{
    private readonly List<Binding> _bindings = new();
    private readonly List<TControl> _controls = new();

    /// <summary>Every bound control, once each, in the order of binding.</summary>
    public IReadOnlyList<TControl> Controls => _controls;

    /// <summary>
    /// Binds <paramref name="control"/> to <paramref name="action"/>.
    /// </summary>
    /// <param name="shift">null: with Shift held or not; true: only with Shift held; false: only without</param>
    /// <param name="types">the control also types or edits text (a letter, Space, an arrow), so while a text field has the typing the action waits</param>
    /// <param name="repeats">held down, the control presses again at the keyboard's repeat rate</param>
    public ActionMap<TControl> Bind(TControl control, InputAction action, bool? shift = null, bool types = false, bool repeats = false)
    {
        _bindings.Add(new Binding(control, action, shift, types, repeats));
        if (!_controls.Contains(control)) _controls.Add(control);
        return this;
    }

    /// <summary>Whether a held <paramref name="control"/> presses again at the repeat rate.</summary>
    public bool Repeats(TControl control)
    {
        foreach (var b in _bindings)
            if (EqualityComparer<TControl>.Default.Equals(b.Control, control) && b.Repeats) return true;
        return false;
    }

    /// <summary>Presses the actions bound to <paramref name="control"/>, which went down with Shift held or not.</summary>
    public void Press(TControl control, bool shiftHeld, InputState into)
    {
        foreach (var b in _bindings)
            if (EqualityComparer<TControl>.Default.Equals(b.Control, control) && (b.Shift is null || b.Shift == shiftHeld))
                into.PressAction(b.Action, b.Types);
    }

    private readonly record struct Binding(TControl Control, InputAction Action, bool? Shift, bool Types, bool Repeats);
}
