using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>
/// Says in the name panel why a name was refused while typing or on OK, or why the first entry cannot be
/// cancelled, until the name is changed, and, before OK, that a new name starts a fresh record. Runs while the
/// panel is shown.
/// </summary>
public sealed class NameEntryHints : Behaviour
{
    internal const string RejectedCharacter = "A name cannot hold the character |.";
    internal const string TooLong = "That is as long as a name can be.";
    internal const string Blank = "Type a name first.";
    internal const string NeededToPlay = "A name is needed to play.";

    /// <summary>The board's reason for refusing a name, as a sentence ("Name holds '|'.").</summary>
    internal static string Refused(string reason) => reason.Length == 0 ? "" : char.ToUpperInvariant(reason[0]) + reason[1..] + ".";

    public InputField? field;

    /// <summary>Why the last try was refused; empty while nothing was.</summary>
    public Label? reason;

    /// <summary>Shown while the typed name would replace a stored one.</summary>
    public SceneObject? freshRecordNote;

    private InputField? _listening;
    private float? _reasonSize;

    // The text the reason was given for; it goes once the text is another. Null: take the text as the frame
    // leaves it (a refusal while typing comes amid the frame's keys).
    private string? _reasonFor;
    private bool _reasonShown;

    protected override void Awake() => Listen();

    protected override void Update()
    {
        if (_reasonShown)
        {
            var now = field?.Text ?? "";
            if (_reasonFor is null) _reasonFor = now;
            else if (now != _reasonFor) Clear();
        }
        var stored = Prefs.GetString(PrefKeys.PlayerName);
        var typed = field?.Text.Trim() ?? "";
        var replaces = stored.Length != 0 && typed.Length != 0 && typed != stored;
        if (freshRecordNote is not null && freshRecordNote.ActiveSelf != replaces) freshRecordNote.SetActive(replaces);
    }

    protected override void OnDestroy()
    {
        if (_listening is not null) _listening.Refused -= OnRefused;
        _listening = null;
    }

    /// <summary>Shows why a try was refused, until the name is changed.</summary>
    public void Say(string text) => Show(text, field?.Text);

    /// <summary>A fresh panel says nothing yet.</summary>
    public void Clear() => Show("", null);

    private void Show(string text, string? forText)
    {
        if (reason is not null)
        {
            reason.Text = text;
            // A long reason (the board's, naming a character) is drawn smaller rather than past the panel's edge.
            _reasonSize ??= reason.FontSize;
            var width = TextEstimate.Measure(text, _reasonSize.Value).X;
            reason.FontSize = width > reason.Size.X ? MathF.Floor(_reasonSize.Value * reason.Size.X / width) : _reasonSize.Value;
        }
        _reasonShown = text.Length != 0;
        _reasonFor = forText;
    }

    private void Listen()
    {
        if (field is null || _listening == field) return;
        field.Refused += OnRefused;
        _listening = field;
    }

    private void OnRefused(InputRefusal refusal) =>
        Show(refusal == InputRefusal.RejectedCharacter ? RejectedCharacter : TooLong, null);
}
