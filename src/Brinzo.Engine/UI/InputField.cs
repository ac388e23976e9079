namespace Brinzo.Engine;

/// <summary>A one-line text entry: a press focuses it; while focused it takes typing and Backspace.</summary>
public sealed class InputField : UIElement
{
    private string _text = "";
    private int _caret;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            if (CharacterLimit > 0 && _text.Length > CharacterLimit) _text = _text[..CharacterLimit];
            _caret = _text.Length;
        }
    }

    /// <summary>Caret position, in characters from the start.</summary>
    public int Caret
    {
        get => Math.Min(_caret, _text.Length);
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>0: no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Characters that typing never puts into the field (control characters never go in either).</summary>
    public string RejectedCharacters { get; set; } = "";

    public string Placeholder { get; set; } = "";

    public bool IsFocused { get; internal set; }

    public float FontSize { get; set; } = 28;

    public Color TextColor { get; set; } = Color.FromRgb(30, 30, 40);

    public Color Background { get; set; } = Color.White;

    internal void Apply(InputState input)
    {
        foreach (var c in input.Typed)
        {
            if (char.IsControl(c) || RejectedCharacters.Contains(c)) continue;
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
            var at = Caret;
            _text = _text.Insert(at, c.ToString());
            _caret = at + 1;
        }
        if (input.KeyDown(Key.Backspace) && Caret > 0)
        {
            var at = Caret;
            _text = _text.Remove(at - 1, 1);
            _caret = at - 1;
        }
        if (input.KeyDown(Key.Delete) && Caret < _text.Length) _text = _text.Remove(Caret, 1);
        if (input.KeyDown(Key.Left)) Caret = Caret - 1;
        if (input.KeyDown(Key.Right)) Caret = Caret + 1;
        if (input.KeyDown(Key.Home)) Caret = 0;
        if (input.KeyDown(Key.End)) Caret = _text.Length;
    }

    protected override void OnCloned() => IsFocused = false;
}
