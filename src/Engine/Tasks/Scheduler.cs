namespace Engine;

/// <summary>
/// Timed work on the main thread's frame loop. Each frame the scheduler takes a snapshot of its
/// queue: a task added while tasks run waits for the next frame. Tasks owned by a node are
/// dropped once that node is destroyed.
/// </summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public required TaskHandle Handle;
        public Action? Action;
        public IEnumerator<Wait?>? Steps;
        public double DueTime;
        public bool EndOfFrame;
        public Func<bool>? Condition;
        public long NotBeforeFrame;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _endOfFrame = new();
    private readonly Func<double> _now;
    private long _frame;

    public Scheduler(Func<double> now)
    {
        _now = now;
    }

    /// <summary>Number of tasks still waiting.</summary>
    public int PendingCount => _entries.Count + _endOfFrame.Count;

    /// <summary>Runs the action once, at the first frame at least <paramref name="seconds"/> from now.</summary>
    public TaskHandle Delay(double seconds, Action action, Node? owner = null)
    {
        var e = new Entry { Handle = new TaskHandle(owner), Action = action, DueTime = _now() + Math.Max(0, seconds), NotBeforeFrame = _frame + 1 };
        _entries.Add(e);
        return e.Handle;
    }

    /// <summary>Runs the action in the next frame's task step.</summary>
    public TaskHandle NextFrame(Action action, Node? owner = null)
    {
        var e = new Entry { Handle = new TaskHandle(owner), Action = action, DueTime = double.MinValue, NotBeforeFrame = _frame + 1 };
        _entries.Add(e);
        return e.Handle;
    }

    /// <summary>Runs the action after the current frame is drawn.</summary>
    public TaskHandle EndOfFrame(Action action, Node? owner = null)
    {
        var e = new Entry { Handle = new TaskHandle(owner), Action = action, EndOfFrame = true };
        _endOfFrame.Add(e);
        return e.Handle;
    }

    /// <summary>Runs a sequence: the iterator's code runs on the main thread and each yielded wait pauses it.</summary>
    public TaskHandle Run(IEnumerable<Wait?> steps, Node? owner = null)
    {
        var e = new Entry { Handle = new TaskHandle(owner), Steps = steps.GetEnumerator(), DueTime = double.MinValue, NotBeforeFrame = _frame };
        // The first segment runs at once, like a direct call.
        Advance(e);
        return e.Handle;
    }

    /// <summary>
    /// When the earliest timed task falls due (the past for one waiting on the next frame), or
    /// null when none is timed; condition waits are checked whenever a frame runs.
    /// </summary>
    public double? NextDueTime()
    {
        double? best = null;
        if (_endOfFrame.Exists(e => e.Handle.IsPending)) return double.MinValue;
        foreach (var e in _entries)
        {
            if (!e.Handle.IsPending || e.EndOfFrame || e.Condition != null) continue;
            if (best == null || e.DueTime < best) best = e.DueTime;
        }
        return best;
    }

    /// <summary>Cancels every pending task.</summary>
    public void CancelAll()
    {
        foreach (var e in _entries) e.Handle.Cancel();
        foreach (var e in _endOfFrame) e.Handle.Cancel();
        _entries.Clear();
        _endOfFrame.Clear();
    }

    /// <summary>The frame's task step: runs every task that is due now.</summary>
    public void RunDue()
    {
        _frame++;
        var now = _now();
        var snapshot = _entries.ToArray();
        foreach (var e in snapshot)
        {
            if (!e.Handle.IsPending)
            {
                _entries.Remove(e);
                continue;
            }
            if (e.NotBeforeFrame > _frame || e.EndOfFrame) continue;
            if (e.Condition != null)
            {
                bool ok;
                try { ok = e.Condition(); }
                catch (Exception ex) { Fail(e, ex); continue; }
                if (!ok) continue;
                e.Condition = null;
            }
            else if (e.DueTime > now) continue;
            _entries.Remove(e);
            if (e.Steps != null) Advance(e);
            else Invoke(e);
        }
    }

    /// <summary>The frame's last step: runs end-of-frame tasks queued before it.</summary>
    public void RunEndOfFrame()
    {
        var snapshot = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var e in snapshot)
        {
            if (!e.Handle.IsPending) continue;
            e.EndOfFrame = false;
            if (e.Steps != null) Advance(e);
            else Invoke(e);
        }
    }

    private void Invoke(Entry e)
    {
        e.Handle.IsDone = true;
        try { e.Action!(); }
        catch (Exception ex) { Log.Error($"Scheduled task failed: {ex}"); }
    }

    private void Fail(Entry e, Exception ex)
    {
        _entries.Remove(e);
        e.Handle.IsDone = true;
        Log.Error($"Scheduled task failed: {ex}");
    }

    private void Advance(Entry e)
    {
        if (!e.Handle.IsPending) return;
        Wait? w;
        try
        {
            if (!e.Steps!.MoveNext())
            {
                e.Handle.IsDone = true;
                return;
            }
            w = e.Steps.Current;
        }
        catch (Exception ex)
        {
            e.Handle.IsDone = true;
            Log.Error($"Scheduled sequence failed: {ex}");
            return;
        }
        w ??= Wait.NextFrame;
        e.Condition = null;
        switch (w.What)
        {
            case Wait.Kind.Seconds:
                e.DueTime = _now() + w.Duration;
                e.NotBeforeFrame = _frame + 1;
                _entries.Add(e);
                break;
            case Wait.Kind.NextFrame:
                e.DueTime = double.MinValue;
                e.NotBeforeFrame = _frame + 1;
                _entries.Add(e);
                break;
            case Wait.Kind.EndOfFrame:
                e.EndOfFrame = true;
                _endOfFrame.Add(e);
                break;
            case Wait.Kind.Until:
                e.Condition = w.Condition;
                e.NotBeforeFrame = _frame + 1;
                _entries.Add(e);
                break;
        }
    }
}
