namespace Brinzo.Engine;

/// <summary>
/// Marks its object as a dialog: while the object is shown it stands on the UI's stack of open dialogs, the one
/// shown last on top, and the back key goes to the dialog on top before anything else hears it.
/// </summary>
public sealed class Dialog : Component
{
    private UISystem? _ui;

    /// <summary>What the back key does to this dialog when it is on top: close it, or say why it stays.</summary>
    public Action? OnBack { get; set; }

    /// <summary>
    /// The button the keyboard's focus lands on when it comes to this dialog without a button of its own: the safe
    /// answer of a question whose other answer cannot be undone. Null: the first button.
    /// </summary>
    public Button? DefaultButton { get; set; }

    protected override void OnCloned() => _ui = null;

    internal override void OnLive()
    {
        if (Object.ActiveInHierarchy) Open();
    }

    internal override void OnActiveChanged(bool active)
    {
        if (active) Open();
        else Close();
    }

    internal override void OnRemoved() => Close();

    private void Open()
    {
        _ui = Engine.UI;
        _ui.Opened(this);
    }

    private void Close()
    {
        _ui?.Closed(this);
        _ui = null;
    }
}
