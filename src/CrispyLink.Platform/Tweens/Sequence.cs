namespace CrispyLink.Platform.Tweens;

/// <summary>
/// Tweens and callbacks placed on one timeline and played as one tween: appended one after the
/// other, joined to the last one appended, or inserted at a time. A tween placed in a sequence
/// belongs to it from then on (its own delay becomes an offset of its place; it is played,
/// rewound and killed with the sequence). Callbacks run when the sequence's time passes their
/// place forwards. Build a sequence in the frame it is made, before it starts playing.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private double _lastTime = -1;   // the sequence time last shown; -1 before the first frame
    private long _lastCycle;
    private double _lastAppendStart;

    private struct Entry
    {
        public Tween? Tween;
        public Action? Callback;
        public double Start;
        public double End;
    }

    internal Sequence(TweenRunner runner) : base(runner, 0)
    {
        Ease = Ease.Linear;
    }

    /// <summary>Number of tweens and callbacks placed.</summary>
    public int Count => _entries.Count;

    /// <summary>Places a tween after everything placed so far.</summary>
    public Sequence Append(Tween tween)
    {
        double at = Duration;
        Place(tween, at);
        _lastAppendStart = at;
        return this;
    }

    /// <summary>Places a tween at the same time as the last appended one.</summary>
    public Sequence Join(Tween tween)
    {
        Place(tween, _lastAppendStart);
        return this;
    }

    /// <summary>Places a tween at <paramref name="seconds"/> from the sequence's start.</summary>
    public Sequence Insert(float seconds, Tween tween)
    {
        if (float.IsNaN(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A place in a sequence cannot be negative.");
        Place(tween, seconds);
        return this;
    }

    /// <summary>Adds a pause after everything placed so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An interval cannot be negative.");
        CheckBuildable();
        Duration += seconds;
        _lastAppendStart = Duration;
        return this;
    }

    /// <summary>Adds a callback after everything placed so far.</summary>
    public Sequence AppendCallback(Action callback)
    {
        InsertCallback((float)Duration, callback);
        return this;
    }

    /// <summary>Adds a callback at <paramref name="seconds"/> from the sequence's start.</summary>
    public Sequence InsertCallback(float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckBuildable();
        AddSorted(new Entry { Callback = callback, Start = seconds, End = seconds });
        if (seconds > Duration) Duration = seconds;
        return this;
    }

    private void Place(Tween tween, double at)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckBuildable();
        if (tween == this) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.Parent != null) throw new InvalidOperationException("This tween already belongs to a sequence.");
        if (!tween.IsActive) throw new InvalidOperationException("A killed tween cannot be placed in a sequence.");
        if (tween.Loops < 0) throw new InvalidOperationException("A tween that loops without end cannot be placed in a sequence.");
        if (tween.Runner != Runner) throw new InvalidOperationException("The tween belongs to another host.");
        if (tween.HasRendered) throw new InvalidOperationException("A tween that already started playing cannot be placed in a sequence.");
        double start = at + tween.Delay;
        tween.AbsorbDelayForSequence();
        tween.Parent = this;
        Runner.Remove(tween);
        AddSorted(new Entry { Tween = tween, Start = start, End = start + tween.FullDuration });
        Recalculate();
    }

    private void AddSorted(Entry entry)
    {
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].Start > entry.Start) i--;
        _entries.Insert(i, entry);
    }

    internal void Recalculate()
    {
        double end = Duration;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Tween != null)
            {
                e.End = e.Start + e.Tween.FullDuration;
                _entries[i] = e;
            }
            if (e.End > end) end = e.End;
        }
        Duration = (float)end;
    }

    private void CheckBuildable()
    {
        if (!IsActive) throw new InvalidOperationException("This sequence was killed.");
        if (HasRendered) throw new InvalidOperationException("A sequence cannot be changed once it started playing.");
    }

    internal override bool LinkDestroyed
    {
        get
        {
            if (base.LinkDestroyed) return true;
            foreach (var e in _entries)
                if (e.Tween is { } t && t.LinkDestroyed) return true;
            return false;
        }
    }

    protected override void Apply(double cycleTime, long cycle, bool callbacks)
    {
        double time = Duration <= 0 ? 0 : EasedProgress(cycleTime) * Duration;
        if (_lastTime >= 0 && cycle != _lastCycle && LoopType == LoopType.Restart)
        {
            // A new cycle began: finish the old one, then reset everything to the start without callbacks.
            bool forward = cycle > _lastCycle;
            MoveChildren(_lastTime, forward ? Duration : 0, callbacks);
            MoveChildren(forward ? Duration : 0, forward ? 0 : Duration, false);
            // Going forwards the new cycle passes its start afresh, so callbacks placed at 0 run again.
            _lastTime = forward ? -1 : Duration;
        }
        MoveChildren(_lastTime, time, callbacks);
        _lastTime = time;
        _lastCycle = cycle;
    }

    private void MoveChildren(double from, double to, bool callbacks)
    {
        if (to >= from)
        {
            for (int i = 0; i < _entries.Count; i++) MoveEntry(_entries[i], from, to, callbacks);
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0; i--) MoveEntry(_entries[i], from, to, callbacks);
        }
    }

    private void MoveEntry(in Entry e, double from, double to, bool callbacks)
    {
        if (e.Callback != null)
        {
            if (callbacks && from < e.Start && e.Start <= to) Runner.SafeInvoke(e.Callback);
            return;
        }
        var t = e.Tween!;
        // Not reached yet and never shown: leave the target alone until the sequence gets there.
        if (to < e.Start && !t.HasRendered) return;
        t.RenderNested(to - e.Start, callbacks);
    }

    private protected override void OnRewound() => _lastTime = -1;

    protected override void OnKilled()
    {
        foreach (var e in _entries) e.Tween?.KillInternal();
    }
}
