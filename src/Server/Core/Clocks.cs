namespace Server.Core;

/// <summary>The wall clock.</summary>
public sealed class SystemServerClock : IServerClock
{
    public DateTimeOffset Now => DateTimeOffset.UtcNow;
}

/// <summary>
/// A clock that moves only when told. Advancing runs every scheduled task that falls due,
/// in time order, each on its logic loop, for each server using the clock; the returned task
/// completes once they have run.
/// </summary>
public sealed class ManualClock : IServerClock
{
    private readonly object _gate = new();
    private readonly List<Func<DateTimeOffset, Task>> _listeners = new();
    private DateTimeOffset _now;

    public ManualClock(DateTimeOffset? start = null) => _now = start ?? new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public DateTimeOffset Now
    {
        get { lock (_gate) return _now; }
    }

    public async Task AdvanceAsync(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "a clock does not go back");
        DateTimeOffset target;
        Func<DateTimeOffset, Task>[] listeners;
        lock (_gate)
        {
            target = _now + by;
            listeners = _listeners.ToArray();
        }
        foreach (var listener in listeners) await listener(target).ConfigureAwait(false);
        MoveTo(target);
    }

    /// <summary>Moves forward to <paramref name="time"/>; never back.</summary>
    internal void MoveTo(DateTimeOffset time)
    {
        lock (_gate)
            if (time > _now) _now = time;
    }

    internal void Attach(Func<DateTimeOffset, Task> listener)
    {
        lock (_gate) _listeners.Add(listener);
    }

    internal void Detach(Func<DateTimeOffset, Task> listener)
    {
        lock (_gate) _listeners.Remove(listener);
    }
}
