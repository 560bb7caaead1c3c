using System.Numerics;

namespace Server.Core;

/// <summary>
/// A loop's timers: a hierarchical wheel of 1 ms ticks (four levels of 256 slots, about 49 days; later
/// timers wait in the top level and are placed again when it comes round). Adding and cancelling cost the
/// same whatever the number of timers, and a sleeping timer is touched only when its level turns over
/// (at most three times). Timers whose tick has come wait in a small queue ordered by their exact due
/// time and the order they were made. Used by one thread only (its loop).
/// </summary>
internal sealed class TimerWheel
{
    private const int Bits = 8, Slots = 1 << Bits, Levels = 4;
    private const long MaxDelta = (1L << (Bits * Levels)) - 1;

    private readonly WheelTimer?[][] _slots = new WheelTimer?[Levels][];
    private readonly ulong[][] _occupied = new ulong[Levels][];
    private readonly PriorityQueue<WheelTimer, (long Due, long Seq)> _ready = new();
    private readonly long _epoch;
    private long _cursor;
    private long _seq;

    public TimerWheel(DateTimeOffset start)
    {
        _epoch = start.UtcTicks;
        for (var l = 0; l < Levels; l++)
        {
            _slots[l] = new WheelTimer?[Slots];
            _occupied[l] = new ulong[Slots / 64];
        }
    }

    /// <summary>Timers waiting (in the wheel or due), cancelled ones that are still in the due queue included.</summary>
    public int Count { get; private set; }

    public void Add(WheelTimer t)
    {
        t.Seq = _seq++;
        // The tick at or after the due time: a timer never runs early.
        var ticks = t.DueUtcTicks - _epoch;
        t.Tick = ticks <= 0 ? 0 : (ticks + TimeSpan.TicksPerMillisecond - 1) / TimeSpan.TicksPerMillisecond;
        Count++;
        Place(t);
    }

    public void Cancel(WheelTimer t)
    {
        if (t.Level >= 0)
        {
            Unlink(t);
            Count--;
        }
        // One in the due queue is skipped when it comes up.
    }

    /// <summary>The earliest due timer if it is due by <paramref name="until"/> (taken out), else null.</summary>
    public WheelTimer? TakeDue(DateTimeOffset until)
    {
        var untilTicks = until.UtcTicks;
        var ms = untilTicks - _epoch;
        // To the tick that holds the time: the due queue's exact times decide within it.
        Advance(ms <= 0 ? 0 : (ms + TimeSpan.TicksPerMillisecond - 1) / TimeSpan.TicksPerMillisecond);
        while (_ready.TryPeek(out var t, out var key))
        {
            // Its tick may have come but not its exact time (a manual clock stops anywhere inside a tick).
            if (!t.Cancelled && key.Due > untilTicks) return null;
            _ready.Dequeue();
            Count--;
            if (t.Cancelled) continue;
            return t;
        }
        return null;
    }

    /// <summary>The exact due time of the earliest timer (cascading levels as far as needed to know it), or null.</summary>
    public DateTimeOffset? NextDue()
    {
        while (true)
        {
            while (_ready.TryPeek(out var t, out var key))
            {
                if (!t.Cancelled) return new DateTimeOffset(key.Due, TimeSpan.Zero);
                _ready.Dequeue();
                Count--;
            }
            if (NextEvent() is not { } next) return null;
            // The cursor may run ahead of the clock: what falls due meanwhile goes to the due queue, which keeps exact times.
            Step(next.Tick);
        }
    }

    /// <summary>When the loop should look again: the due queue's first time, or the next tick at which a slot
    /// fires or a level turns over; null when no timer waits.</summary>
    public DateTimeOffset? NextWake()
    {
        while (_ready.TryPeek(out var t, out var key))
        {
            if (!t.Cancelled) return new DateTimeOffset(key.Due, TimeSpan.Zero);
            _ready.Dequeue();
            Count--;
        }
        if (NextEvent() is not { } next) return null;
        return new DateTimeOffset(_epoch + next.Tick * TimeSpan.TicksPerMillisecond, TimeSpan.Zero);
    }

    private void Place(WheelTimer t)
    {
        var delta = t.Tick - _cursor;
        if (delta <= 0)
        {
            t.Level = -1;
            _ready.Enqueue(t, (t.DueUtcTicks, t.Seq));
            return;
        }
        // Past the top level's reach it waits in the top level's farthest slot and is placed again from there.
        var at = delta > MaxDelta ? _cursor + MaxDelta : t.Tick;
        var level = delta < 1L << Bits ? 0 : delta < 1L << (2 * Bits) ? 1 : delta < 1L << (3 * Bits) ? 2 : 3;
        var slot = (int)((at >> (Bits * level)) & (Slots - 1));
        t.Level = level;
        t.Slot = slot;
        t.Prev = null;
        t.Next = _slots[level][slot];
        if (t.Next != null) t.Next.Prev = t;
        _slots[level][slot] = t;
        _occupied[level][slot >> 6] |= 1UL << (slot & 63);
    }

    private void Unlink(WheelTimer t)
    {
        if (t.Prev != null) t.Prev.Next = t.Next;
        else _slots[t.Level][t.Slot] = t.Next;
        if (t.Next != null) t.Next.Prev = t.Prev;
        if (_slots[t.Level][t.Slot] == null) _occupied[t.Level][t.Slot >> 6] &= ~(1UL << (t.Slot & 63));
        t.Prev = t.Next = null;
        t.Level = -1;
    }

    /// <summary>Moves the cursor to <paramref name="tick"/>, moving every timer whose tick came into the due queue.</summary>
    private void Advance(long tick)
    {
        while (tick > _cursor)
        {
            if (NextEvent() is not { } next || next.Tick > tick)
            {
                _cursor = tick;
                return;
            }
            Step(next.Tick);
        }
    }

    // Lands on a tick where something happens: higher levels hand their slot down first, then level 0's slot is due.
    private void Step(long tick)
    {
        _cursor = tick;
        for (var l = Levels - 1; l >= 1; l--)
            if ((tick & ((1L << (Bits * l)) - 1)) == 0) Cascade(l, (int)((tick >> (Bits * l)) & (Slots - 1)));
        Cascade(0, (int)(tick & (Slots - 1)));
    }

    private void Cascade(int level, int slot)
    {
        var t = _slots[level][slot];
        if (t == null) return;
        _slots[level][slot] = null;
        _occupied[level][slot >> 6] &= ~(1UL << (slot & 63));
        while (t != null)
        {
            var next = t.Next;
            t.Prev = t.Next = null;
            t.Level = -1;
            Place(t);
            t = next;
        }
    }

    /// <summary>The first tick after the cursor at which a level-0 slot fires or a higher level's slot is handed down.</summary>
    private (long Tick, int Level)? NextEvent()
    {
        (long, int)? best = null;
        for (var l = 0; l < Levels; l++)
        {
            var shift = Bits * l;
            var current = (int)((_cursor >> shift) & (Slots - 1));
            var j = FirstSet(_occupied[l], current + 1);
            var turn = (_cursor >> (shift + Bits)) << (shift + Bits);
            long tick;
            if (j >= 0) tick = turn + ((long)j << shift);
            else
            {
                j = FirstSet(_occupied[l], 0);
                if (j < 0) continue;
                tick = turn + (1L << (shift + Bits)) + ((long)j << shift);
            }
            if (best == null || tick < best.Value.Item1) best = (tick, l);
        }
        return best;
    }

    private static int FirstSet(ulong[] bits, int from)
    {
        for (var w = from >> 6; w < bits.Length; w++)
        {
            var word = bits[w];
            if (w == from >> 6) word &= ulong.MaxValue << (from & 63);
            if (word != 0) return (w << 6) + BitOperations.TrailingZeroCount(word);
        }
        return -1;
    }
}

/// <summary>One scheduled action; disposing it cancels it.</summary>
internal sealed class WheelTimer : IDisposable
{
    private readonly LogicLoop _owner;

    public WheelTimer(LogicLoop owner, long dueUtcTicks, Action action)
    {
        _owner = owner;
        DueUtcTicks = dueUtcTicks;
        Action = action;
    }

    public long DueUtcTicks { get; }
    public Action Action { get; }
    public long Seq;
    public long Tick;
    public int Level = -1;
    public int Slot;
    public WheelTimer? Prev, Next;
    private volatile bool _cancelled;

    public bool Cancelled => _cancelled;

    /// <summary>Ran or cancelled: it will not run (again).</summary>
    internal void MarkDone() => _cancelled = true;

    public void Dispose()
    {
        if (_cancelled) return;
        _cancelled = true;
        // Off its loop it is only marked, and dropped when its time comes.
        if (_owner.IsLogicThread) _owner.Unschedule(this);
    }
}
