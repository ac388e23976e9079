namespace Brinzo.Engine;

/// <summary>
/// A one-line text entry: a press focuses it; while focused it takes typing and Backspace. Its limit, the caret
/// and Backspace go by text elements, so a letter with its marks or an emoji is taken or removed whole.
/// </summary>
public sealed class InputField : UIElement
{
    private string _text = "";
    private int _caret;

    public string Text
    {
        get => _text;
        set
        {
            _text = TextElements.Within(value ?? "", CharacterLimit, ByteLimit);
            _caret = _text.Length;
        }
    }

    /// <summary>Caret position, in UTF-16 units from the start; always between two text elements.</summary>
    public int Caret
    {
        get => Math.Min(_caret, _text.Length);
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The most text elements the field holds; 0: no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>The most bytes the field's UTF-8 form may take (a peer's limit); 0: no limit.</summary>
    public int ByteLimit { get; set; }

    /// <summary>Raised when typing is not taken, with the reason; the field stays as it was.</summary>
    public event Action<InputRefusal>? Refused;

    /// <summary>Characters that typing never puts into the field (control characters never go in either).</summary>
    public string RejectedCharacters { get; set; } = "";

    public string Placeholder { get; set; } = "";

    public bool IsFocused { get; internal set; }

    public float FontSize { get; set; } = 28;

    public Color TextColor { get; set; } = Color.FromRgb(30, 30, 40);

    public Color Background { get; set; } = Color.White;

    internal void Apply(InputState input)
    {
        foreach (var element in TextElements.Of(input.Typed))
        {
            if (char.IsControl(element[0])) continue;
            if (element.AsSpan().IndexOfAny(RejectedCharacters) >= 0)
            {
                Refused?.Invoke(InputRefusal.RejectedCharacter);
                continue;
            }
            var at = Caret;
            var longer = _text.Insert(at, element);
            if (TextElements.Within(longer, CharacterLimit, ByteLimit).Length != longer.Length)
            {
                Refused?.Invoke(InputRefusal.Limit);
                break;
            }
            _text = longer;
            _caret = at + element.Length;
        }
        if (input.KeyDown(Key.Backspace) && Caret > 0)
        {
            var from = TextElements.Previous(_text, Caret);
            _text = _text.Remove(from, Caret - from);
            _caret = from;
        }
        if (input.KeyDown(Key.Delete) && Caret < _text.Length) _text = _text.Remove(Caret, TextElements.Next(_text, Caret) - Caret);
        if (input.KeyDown(Key.Left)) Caret = TextElements.Previous(_text, Caret);
        if (input.KeyDown(Key.Right)) Caret = TextElements.Next(_text, Caret);
        if (input.KeyDown(Key.Home)) Caret = 0;
        if (input.KeyDown(Key.End)) Caret = _text.Length;
    }

    protected override void OnCloned()
    {
        IsFocused = false;
        Refused = null;
    }
}
