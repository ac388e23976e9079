namespace Brinzo.Ads;

/// <summary>
/// Tells an ad network callback whether the controller that asked for it still exists. A callback made for a
/// controller checks its lifeline first and is dropped, the controller untouched, once the controller is gone.
/// </summary>
internal sealed class Lifeline
{
    public bool Alive { get; private set; } = true;

    public void End() => Alive = false;

    /// <summary><paramref name="action"/>, run only while the controller lives.</summary>
    public Action<T1, T2> Guard<T1, T2>(Action<T1, T2> action) => (a, b) => { if (Alive) action(a, b); };

    public Action<T> Guard<T>(Action<T> action) => a => { if (Alive) action(a); };

    public Action Guard(Action action) => () => { if (Alive) action(); };
}
