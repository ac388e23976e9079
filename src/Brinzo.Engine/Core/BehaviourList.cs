namespace Brinzo.Engine;

/// <summary>
/// The engine's behaviours and their bookkeeping: each is given its order of making when it joins, waits until
/// its object is shown to awake and start, and is then stepped in that order. Removed ones leave the lists at
/// <see cref="Compact"/>, between frames, so no walk over them sees the list change under it.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour> _all = new();
    // The started ones, in order of making: updates and fixed steps walk only these, not the pooled objects
    // that were never shown.
    private readonly List<Behaviour> _started = new();
    private readonly List<Behaviour> _needStart = new();
    private readonly Log _log;
    private bool _dirty;
    private int _order;

    public BehaviourList(Log log) => _log = log;

    /// <summary>
    /// Set when a behaviour joins or an object is shown: only then can a behaviour waiting for its start have
    /// become ready, so the waiting list (pooled, hidden objects) is not walked on every other frame.
    /// </summary>
    public bool StartsMayBeReady { get; set; }

    /// <summary>Takes in a behaviour whose object has come to life; it awakes at once when the object is shown.</summary>
    public void Add(Behaviour b, bool active)
    {
        b.Order = _order++;
        _all.Add(b);
        _needStart.Add(b);
        StartsMayBeReady = true;
        if (active) AwakeOnce(b);
    }

    /// <summary>Marks a behaviour removed; false when it already was.</summary>
    public bool Remove(Behaviour b)
    {
        if (b.Removed) return false;
        b.Removed = true;
        _dirty = true;
        return true;
    }

    /// <summary>Tells a removed behaviour it is destroyed, if it ever awoke.</summary>
    public void CallDestroy(Behaviour b)
    {
        if (!b.Awoken) return;
        try { b.CallDestroy(); }
        catch (Exception ex) { _log.Error($"{b.GetType().Name}.OnDestroy: {ex}"); }
    }

    /// <summary>Awakes and starts every waiting behaviour whose object is shown; false when there was nothing to walk.</summary>
    public bool StartReady()
    {
        if (_needStart.Count == 0 || !StartsMayBeReady) return false;
        StartsMayBeReady = false;
        // Index loop: a start may create objects whose behaviours join the list.
        for (var i = 0; i < _needStart.Count; i++)
        {
            var b = _needStart[i];
            if (b.Removed) { _needStart.RemoveAt(i--); continue; }
            if (!b.Object.ActiveInHierarchy || b.Object.DestroyPending) continue;
            AwakeOnce(b);
            _needStart.RemoveAt(i--);
            if (b.Removed || b.Started) continue;
            b.Started = true;
            AddStarted(b);
            try { b.CallStart(); }
            catch (Exception ex) { _log.Error($"{b.GetType().Name}.Start: {ex}"); }
        }
        return true;
    }

    /// <summary>Calls the update, or the fixed step, of every started behaviour whose object is shown.</summary>
    public void Update(bool fixedStep)
    {
        var count = _started.Count; // behaviours started meanwhile wait for the next walk
        for (var i = 0; i < count; i++)
        {
            var b = _started[i];
            if (b.Removed || !b.Started || !b.Object.ActiveInHierarchy) continue;
            try
            {
                if (fixedStep) b.CallFixedUpdate();
                else b.CallUpdate();
            }
            catch (Exception ex) { _log.Error($"{b.GetType().Name}.{(fixedStep ? "FixedUpdate" : "Update")}: {ex}"); }
        }
    }

    /// <summary>Tells every awoken behaviour the program is quitting.</summary>
    public void ApplicationQuit()
    {
        foreach (var b in _all.ToArray())
        {
            if (b.Removed || !b.Awoken) continue;
            try { b.CallApplicationQuit(); }
            catch (Exception ex) { _log.Error($"{b.GetType().Name}.OnApplicationQuit: {ex}"); }
        }
    }

    /// <summary>Drops the removed behaviours from the lists.</summary>
    public void Compact()
    {
        if (!_dirty) return;
        _all.RemoveAll(static b => b.Removed);
        _started.RemoveAll(static b => b.Removed);
        _dirty = false;
    }

    private void AwakeOnce(Behaviour b)
    {
        if (b.Awoken || b.Removed) return;
        b.Awoken = true;
        try { b.CallAwake(); }
        catch (Exception ex) { _log.Error($"{b.GetType().Name}.Awake: {ex}"); }
    }

    private void AddStarted(Behaviour b)
    {
        var at = _started.Count;
        if (at > 0 && _started[at - 1].Order > b.Order)
        {
            // Started out of order (shown later than others made after it): keep the order of making.
            var lo = 0;
            var hi = at;
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (_started[mid].Order < b.Order) lo = mid + 1;
                else hi = mid;
            }
            at = lo;
        }
        _started.Insert(at, b);
    }
}
