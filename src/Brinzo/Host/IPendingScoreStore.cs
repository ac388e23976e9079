namespace Brinzo.Host;

/// <summary>
/// Where the host keeps a best score that could not be sent, until the service takes it. Apart from the
/// preference store, so a wipe of the saved values (a new name, a reset) does not lose a score already made.
/// </summary>
public interface IPendingScoreStore
{
    /// <summary>The score waiting to be sent, or null when none is.</summary>
    PendingScore? Read();

    void Write(PendingScore score);

    void Clear();
}
