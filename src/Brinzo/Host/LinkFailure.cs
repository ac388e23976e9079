namespace Brinzo.Host;

/// <summary>
/// The system could not open a link it was handed. <paramref name="AddressCopied"/>: the address has been put on
/// the clipboard instead, so the player can paste it into a browser.
/// </summary>
public sealed record LinkFailure(bool AddressCopied);
