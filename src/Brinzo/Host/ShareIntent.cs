namespace Brinzo.Host;

/// <summary>A share request in the form of Android's send intent: an action, a MIME type and text extras.</summary>
public sealed record ShareIntent(string Action, string Type, IReadOnlyDictionary<string, string> Extras)
{
    public const string ActionSend = "android.intent.action.SEND";
    public const string ExtraSubject = "android.intent.extra.SUBJECT";
    public const string ExtraText = "android.intent.extra.TEXT";

    public string Subject => Extras.TryGetValue(ExtraSubject, out var subject) ? subject : "";

    public string Text => Extras.TryGetValue(ExtraText, out var text) ? text : "";
}
