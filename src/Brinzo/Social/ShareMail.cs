namespace Brinzo.Social;

/// <summary>The e-mail target of the share sheet: a mailto: link with no address, the subject and the text.</summary>
public static class ShareMail
{
    public static string Link(string subject, string text) =>
        $"mailto:?subject={Uri.EscapeDataString(subject)}&body={Uri.EscapeDataString(text)}";
}
