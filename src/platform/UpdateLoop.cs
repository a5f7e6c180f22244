namespace Blueline.Platform;

/// <summary>
/// Per-frame call lists. Components register when enabled on a live object; the lists are
/// snapshotted at the start of each pass, so registering or removing during a pass is safe and
/// takes effect at the next pass. A component is updated only after its Start ran.
/// </summary>
internal sealed class UpdateLoop
{
    sealed class CallList
    {
        readonly List<Component> _items = new();
        readonly HashSet<Component> _set = new();
        // The pass walks a copy in a buffer kept from pass to pass: effects switch on and off every shot,
        // and a fresh array for each change would be garbage every frame.
        Component[] _snapshot = [];
        int _snapshotCount;
        bool _dirty;
        public void Add(Component c) { if (_set.Add(c)) { _items.Add(c); _dirty = true; } }
        public void Remove(Component c) { if (_set.Remove(c)) { _items.Remove(c); _dirty = true; } }
        public int Count => _items.Count;
        public ReadOnlySpan<Component> Snapshot()
        {
            if (_dirty)
            {
                int n = _items.Count;
                if (_snapshot.Length < n) _snapshot = new Component[Math.Max(n, _snapshot.Length * 2)];
                _items.CopyTo(_snapshot);
                if (_snapshotCount > n) Array.Clear(_snapshot, n, _snapshotCount - n);
                _snapshotCount = n;
                _dirty = false;
            }
            return _snapshot.AsSpan(0, _snapshotCount);
        }
    }

    readonly CallList _fixed = new(), _update = new(), _late = new();
    readonly List<Component> _starts = new();
    public readonly HashSet<Component> Enabled = new();

    public int UpdateCount => _update.Count;

    public void Register(Component c)
    {
        Enabled.Add(c);
        var o = c.PerFrameCalls;
        if ((o & Component.Overrides.Fixed) != 0) _fixed.Add(c);
        if ((o & Component.Overrides.Update) != 0) _update.Add(c);
        if ((o & Component.Overrides.Late) != 0) _late.Add(c);
    }

    public void Unregister(Component c)
    {
        Enabled.Remove(c);
        _fixed.Remove(c); _update.Remove(c); _late.Remove(c);
    }

    public void QueueStart(Component c) => _starts.Add(c);

    /// <summary>Runs the pending Start calls, in the order the components woke.</summary>
    public void RunStarts()
    {
        while (_starts.Count > 0)
        {
            var batch = _starts.ToArray();
            _starts.Clear();
            foreach (var c in batch) Guard(c, "Start", c.RunStart);
        }
    }

    // The per-frame passes call the component directly: a method-group delegate per call would allocate every frame.
    public void RunFixed()
    {
        foreach (var c in _fixed.Snapshot())
            if (c.Started && c.IsActiveAndEnabled)
                try { c.RunFixedUpdate(); } catch (Exception e) { Failed(c, "FixedUpdate", e); }
    }

    public void RunUpdate()
    {
        foreach (var c in _update.Snapshot())
            if (c.Started && c.IsActiveAndEnabled)
                try { c.RunUpdate(); } catch (Exception e) { Failed(c, "Update", e); }
    }

    public void RunLate()
    {
        foreach (var c in _late.Snapshot())
            if (c.Started && c.IsActiveAndEnabled)
                try { c.RunLateUpdate(); } catch (Exception e) { Failed(c, "LateUpdate", e); }
    }

    static void Failed(Component c, string what, Exception e) => Log.Error($"{what} of {c} failed: {e}");

    /// <summary>A failing component is logged and the frame goes on.</summary>
    static void Guard(Component c, string what, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error($"{what} of {c} failed: {e}"); }
    }
}
