namespace Brinzo.Engine;

/// <summary>
/// Delayed and repeating calls, owned by the behaviour that made them and due in game time, or in real time for
/// work that a pause of the game must not stop.
/// </summary>
internal sealed class Scheduler
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public Action Method = null!;
        public long Due; // in clock ticks, so a call falls due on the same frame whatever the clock read before
        public long Period; // below 0: once
        public bool Cancelled;
        public bool RanThisFrame;
        public bool RealTime;
        public long Seq; // order of making, to break ties between calls due at the same time
    }

    private readonly List<Entry> _entries = new();
    private readonly Stack<Entry> _free = new();
    private readonly GameTime _time;
    private long _seq;
    private bool _running;

    public Scheduler(GameTime time) => _time = time;

    public void Add(Behaviour owner, Action method, float delay, float period, bool realTime = false)
    {
        if (owner.Removed) return;
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Owner = owner;
        e.Method = method;
        e.RealTime = realTime;
        e.Due = Now(e) + GameTime.ToTicks(MathF.Max(delay, 0f));
        e.Period = period < 0 ? -1 : GameTime.ToTicks(period);
        e.Cancelled = false;
        e.RanThisFrame = false;
        e.Seq = _seq++;
        _entries.Add(e);
    }

    public void Cancel(Behaviour owner, Action method)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && SameMethod(e.Method, method)) e.Cancelled = true;
        Compact();
    }

    public void CancelAll(Behaviour owner)
    {
        foreach (var e in _entries)
            if (e.Owner == owner) e.Cancelled = true;
        Compact();
    }

    public bool IsPending(Behaviour owner, Action method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && SameMethod(e.Method, method)) return true;
        return false;
    }

    /// <summary>Runs every call that is due, each at most once this frame, in the order they fall due.</summary>
    public void RunDue(Log log)
    {
        if (_entries.Count == 0) return;
        _running = true;
        var count = _entries.Count; // calls added while running wait for the next frame
        for (var pass = 0; pass < count; pass++)
        {
            Entry? next = null;
            for (var i = 0; i < count; i++)
            {
                var e = _entries[i];
                if (e.Cancelled || e.RanThisFrame || e.Due > Now(e)) continue;
                if (next is null || e.Due < next.Due || (e.Due == next.Due && e.Seq < next.Seq)) next = e;
            }
            if (next is null) break;
            next.RanThisFrame = true;
            if (next.Period < 0) next.Cancelled = true;
            else next.Due += next.Period > 0 ? next.Period : Math.Max(1, GameTime.ToTicks(_time.FixedDeltaTime));
            if (next.Owner.Removed) { next.Cancelled = true; continue; }
            try { next.Method(); }
            catch (Exception ex) { log.Error($"{next.Owner.GetType().Name}.{next.Method.Method.Name}: {ex}"); }
        }
        foreach (var e in _entries) e.RanThisFrame = false;
        _running = false;
        Compact();
    }

    private long Now(Entry e) => e.RealTime ? _time.UnscaledTicks : _time.Ticks;

    private void Compact()
    {
        if (_running) return;
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (!e.Cancelled && !e.Owner.Removed) continue;
            _entries.RemoveAt(i);
            e.Owner = null!;
            e.Method = null!;
            _free.Push(e);
        }
    }

    private static bool SameMethod(Action a, Action b) => a.Method == b.Method && ReferenceEquals(a.Target, b.Target);
}
