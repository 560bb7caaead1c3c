using System.Collections.Concurrent;

namespace Server.Core;

/// <summary>
/// One thread that runs game logic: posted work items and scheduled timers, one at a time.
/// A server has several (<see cref="LogicLoops"/>); the rule that keeps them apart:
/// <list type="bullet">
/// <item>Loop 0 (the lobby loop) owns the zone: connections, users, the room directory and room
/// membership, logins, rate limits, and the game logic's lobby tables (seats, join codes). Nothing
/// else touches them; every client request is handled there first.</item>
/// <item>A room lives on one loop, chosen when it is made (the loop holding the fewest rooms); its
/// commands and timers run there and nowhere else.</item>
/// <item>Hand-offs are posted messages: the lobby posts a room's command to the room's loop, a room
/// posts what it needs of the zone (a seat or a game to forget, a leave) to loop 0. Pushes go straight
/// to the connections (their queues are thread-safe).</item>
/// <item>The one lock across both: loop 0 may take a room's gate (the game logic locks the room) to
/// read or change it in a lobby request (a join, a drop, a put-back); a room's loop holds the gate while
/// it runs the room's work, and a holder of a gate never waits for loop 0 or another gate.</item>
/// </list>
/// Each turn runs the items that were queued when it began, then at most <see cref="TimersPerTurn"/>
/// of the timers that were due when it began: a command is handled before timers that fall due after it
/// came, and waits for at most one turn's share of those already due, however many fall due together.
/// </summary>
internal sealed class LogicLoop
{
    /// <summary>Due timers one turn runs before it looks at the queue again.</summary>
    public const int DefaultTimersPerTurn = 256;

    /// <summary>A sleeping loop wakes for its timers on a grid of this many milliseconds (timers run up to that late).</summary>
    public const int TimerGridMs = 10;

    [ThreadStatic] private static LogicLoop? _current;

    private readonly ConcurrentQueue<Action> _work = new();
    private readonly object _stopGate = new();
    // No spinning before it blocks: a loop of a few rooms sleeps between timers most of the time, and
    // spinning at each of those waits cost more CPU than the rooms' work.
    private readonly ManualResetEventSlim _wake = new(false, 0);
    private readonly TimerWheel _timers;
    private readonly IServerClock _clock;
    private readonly ManualClock? _manual;
    private readonly Action<string> _log;
    private readonly Thread _thread;
    private readonly LogicLoops.Counters _counts;
    private readonly List<IThreadPoolWorkItem> _atTurnEnd = new();
    private bool _inTurn;
    private int _queued;
    private int _sleeping;
    private int _dueNow;
    private bool _stopping;
    private bool _stopped;

    /// <summary>Raised on the loop's thread after a turn that ran something.</summary>
    public event Action? ItemDone;

    /// <summary>A loop on its own (its own counts, no manual-clock stepping); a host that needs several, or a
    /// manual clock, makes a <see cref="LogicLoops"/>.</summary>
    public LogicLoop(IServerClock clock, Action<string> log, string name = "server-logic")
        : this(clock, log, name, 0, new LogicLoops.Counters(), DefaultTimersPerTurn)
    {
    }

    internal LogicLoop(IServerClock clock, Action<string> log, string name, int index, LogicLoops.Counters counts, int timersPerTurn)
    {
        _clock = clock;
        _manual = clock as ManualClock;
        _log = log;
        _counts = counts;
        Index = index;
        TimersPerTurn = Math.Max(1, timersPerTurn);
        _timers = new TimerWheel(clock.Now);
        _thread = new Thread(Run) { IsBackground = true, Name = name };
    }

    public int Index { get; }
    public int TimersPerTurn { get; }

    /// <summary>The loop whose thread this is, or null off every loop.</summary>
    public static LogicLoop? Current => _current;

    public bool IsLogicThread => Thread.CurrentThread == _thread;

    /// <summary>No posted item waits or runs on this loop, and no timer is due now.</summary>
    public bool IsIdle => Volatile.Read(ref _queued) == 0 && IsQuiet;

    /// <summary>Not in a turn, and no timer due now (items still queued aside).</summary>
    internal bool IsQuiet => !_running && Volatile.Read(ref _dueNow) == 0;

    private volatile bool _running;

    public void Start() => _thread.Start();

    public void Stop()
    {
        lock (_stopGate) _stopping = true;
        Wake();
        if (!IsLogicThread) _thread.Join(TimeSpan.FromSeconds(5));
    }

    /// <summary>Queues the action; false when the loop has stopped (late network events have no one left to serve).</summary>
    public bool Post(Action action)
    {
        lock (_stopGate)
        {
            if (_stopped) return false;
            Interlocked.Increment(ref _counts.Posted);
            Interlocked.Increment(ref _queued);
            _work.Enqueue(action);
        }
        if (Interlocked.Exchange(ref _sleeping, 0) == 1) _wake.Set();
        return true;
    }

    public Task InvokeAsync(Action action)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // A stopped loop would never run it: the caller hears so instead of waiting for ever.
        var posted = Post(() =>
        {
            try
            {
                action();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        if (!posted) done.TrySetException(new InvalidOperationException("the server has stopped"));
        return done.Task;
    }

    public Task<T> InvokeAsync<T>(Func<T> func)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var posted = Post(() =>
        {
            try
            {
                done.SetResult(func());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        if (!posted) done.TrySetException(new InvalidOperationException("the server has stopped"));
        return done.Task;
    }

    /// <summary>Runs <paramref name="action"/> on this loop once the clock has moved by <paramref name="delay"/>.
    /// From any thread: off the loop the timer is handed over by a posted item (its time counts from now).</summary>
    public IDisposable Schedule(TimeSpan delay, Action action)
    {
        if (delay < TimeSpan.Zero) delay = TimeSpan.Zero;
        var timer = new WheelTimer(this, (_clock.Now + delay).UtcTicks, action);
        if (IsLogicThread) Add(timer);
        else Post(() =>
        {
            if (!timer.Cancelled) Add(timer);
        });
        return timer;
    }

    private void Add(WheelTimer timer)
    {
        _timers.Add(timer);
        // A timer due now keeps the loop from counting as idle until it has run.
        if (timer.DueUtcTicks <= _clock.Now.UtcTicks) Volatile.Write(ref _dueNow, 1);
        if (timer.DueUtcTicks < Volatile.Read(ref _nextDue)) Volatile.Write(ref _nextDue, timer.DueUtcTicks);
    }

    // A cancelled timer may leave the published time early: stepping there finds nothing due and looks again.
    internal void Unschedule(WheelTimer timer) => _timers.Cancel(timer);

    /// <summary>The exact time of the next timer (on the loop's thread; for stepping a manual clock).</summary>
    internal DateTimeOffset? NextDue() => _timers.NextDue();

    /// <summary>Runs every timer due by <paramref name="until"/> in time order, a manual clock stepping to each one's time
    /// (on the loop's thread).</summary>
    /// <param name="further">Asked with this loop's next time once those have run: true goes on to that time too
    /// (the caller knows no other loop has anything before it).</param>
    internal void RunDue(DateTimeOffset until, Func<long, bool>? further = null)
    {
        while (true)
        {
            while (_timers.TakeDue(until) is { } timer)
            {
                _manual?.MoveTo(new DateTimeOffset(timer.DueUtcTicks, TimeSpan.Zero));
                timer.MarkDone();
                Guarded(timer.Action);
            }
            NoteDue();
            var next = Volatile.Read(ref _nextDue);
            if (further == null || next == long.MaxValue || !further(next)) return;
            until = new DateTimeOffset(next, TimeSpan.Zero);
        }
    }

    private void Run()
    {
        _current = this;
        while (true)
        {
            // The items that came before this turn, then a bounded share of the timers due when it began: a command
            // is never behind timers that fell due after it came.
            _running = true;
            _inTurn = true;
            var began = _clock.Now;
            var items = Volatile.Read(ref _queued);
            for (var i = 0; i < items && _work.TryDequeue(out var item); i++)
            {
                Guarded(item);
                Interlocked.Decrement(ref _queued);
                Interlocked.Increment(ref _counts.Done);
            }
            var timers = RunTimers(began, TimersPerTurn);
            NoteDue();
            _running = false;
            if ((items > 0 || timers > 0) && ItemDone is { } itemDone) Guarded(itemDone);
            RunTurnEnd();
            if (items > 0 || timers > 0) continue;
            lock (_stopGate)
                if (_stopping && _work.IsEmpty)
                {
                    _stopped = true;
                    return;
                }
            Sleep();
        }
    }

    /// <summary>Runs <paramref name="work"/> on this loop's thread once the current turn is over (its connection
    /// writes: one per connection per turn, however many frames the turn sent it). False off this loop's turns, where
    /// the caller runs it elsewhere.</summary>
    internal bool AtTurnEnd(IThreadPoolWorkItem work)
    {
        if (!_inTurn || !IsLogicThread) return false;
        _atTurnEnd.Add(work);
        return true;
    }

    private void RunTurnEnd()
    {
        // Work run here may add more (a drain that closes a connection): it comes after, in this same pass.
        for (var i = 0; i < _atTurnEnd.Count; i++)
        {
            try
            {
                _atTurnEnd[i].Execute();
            }
            catch (Exception e)
            {
                _log($"logic error: {e}");
            }
        }
        _atTurnEnd.Clear();
        _inTurn = false;
    }

    private int RunTimers(DateTimeOffset now, int most)
    {
        var ran = 0;
        while (ran < most && _timers.TakeDue(now) is { } timer)
        {
            if (_manual != null) _manual.MoveTo(new DateTimeOffset(timer.DueUtcTicks, TimeSpan.Zero));
            timer.MarkDone();
            Guarded(timer.Action);
            ran++;
        }
        return ran;
    }

    private void NoteDue()
    {
        // With a manual clock the exact next time is published, so stepping the clock needs no round trip to ask it.
        var next = _manual != null ? _timers.NextDue() : _timers.NextWake();
        Volatile.Write(ref _dueNow, next is { } at && at <= _clock.Now ? 1 : 0);
        Volatile.Write(ref _nextDue, next?.UtcTicks ?? long.MaxValue);
    }

    private long _nextDue = long.MaxValue;

    /// <summary>With a manual clock: the time of this loop's next timer as of its last turn (UTC ticks; MaxValue for none).
    /// Exact once the loops have settled.</summary>
    internal long PublishedNextDue => Volatile.Read(ref _nextDue);

    private void Sleep()
    {
        _wake.Reset();
        Volatile.Write(ref _sleeping, 1);
        Interlocked.MemoryBarrier();
        if (!_work.IsEmpty || Volatile.Read(ref _stopping) || Volatile.Read(ref _dueNow) != 0)
        {
            Volatile.Write(ref _sleeping, 0);
            return;
        }
        _wake.Wait(WaitTime());
        Volatile.Write(ref _sleeping, 0);
    }

    private void Wake()
    {
        Volatile.Write(ref _sleeping, 0);
        _wake.Set();
    }

    private int WaitTime()
    {
        // A manual clock wakes the loop by posting; the wall clock needs a timeout.
        if (_manual != null || _timers.NextWake() is not { } next) return Timeout.Infinite;
        var wait = next - _clock.Now;
        if (wait <= TimeSpan.Zero) return 0;
        // Woken on a grid of a few milliseconds: the timers due within one step run in one turn, so a loop of
        // many bots wakes a few hundred times a second at most (a posted command still wakes it at once).
        var ms = (long)Math.Ceiling(wait.TotalMilliseconds);
        ms = (ms + TimerGridMs - 1) / TimerGridMs * TimerGridMs;
        return (int)Math.Min(ms, 60_000);
    }

    private void Guarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            // One faulty callback must not stop the server for everyone.
            _log($"logic error: {e}");
        }
    }
}

/// <summary>A server's logic loops: loop 0 for the lobby and the zone, the others for rooms (with one loop,
/// loop 0 takes the rooms too). A manual clock moving forward runs the due timers of every loop in time
/// order and returns once all of them have settled. Nothing here knows the zone: another host (a cluster
/// node) makes its own, <see cref="Start"/>s it, places its units of work with <see cref="TakeRoomLoop"/>
/// and talks to a loop only through <see cref="LogicLoop.Post"/>, <see cref="LogicLoop.InvokeAsync(Action)"/>
/// and <see cref="LogicLoop.Schedule"/>.</summary>
internal sealed class LogicLoops
{
    internal sealed class Counters
    {
        public long Posted;
        public long Done;
    }

    private readonly Counters _counts = new();
    private readonly LogicLoop[] _loops;
    private readonly int[] _rooms;
    private readonly ManualClock? _manual;

    public LogicLoops(IServerClock clock, Action<string> log, int count, int timersPerTurn = LogicLoop.DefaultTimersPerTurn)
    {
        count = Math.Max(1, count);
        // One name for all: a thread listing sums the logic's CPU under it.
        _loops = Enumerable.Range(0, count).Select(i => new LogicLoop(clock, log, "server-logic", i, _counts, timersPerTurn)).ToArray();
        _rooms = new int[count];
        _manual = clock as ManualClock;
        foreach (var loop in _loops) loop.ItemDone += () => ItemDone?.Invoke();
    }

    /// <summary>Raised on a loop's thread after a turn that ran something.</summary>
    public event Action? ItemDone;

    public int Count => _loops.Length;
    public LogicLoop Lobby => _loops[0];
    public LogicLoop this[int index] => _loops[index];
    public IReadOnlyList<LogicLoop> All => _loops;

    /// <summary>No loop has an item waiting or running, or a timer due now.</summary>
    public bool IsIdle
    {
        get
        {
            // Done before the loops, posted after: an item one loop posts to another is counted in posted
            // before the posting item or turn ends, so it cannot slip between the looks.
            var done = Interlocked.Read(ref _counts.Done);
            foreach (var loop in _loops)
                if (!loop.IsQuiet) return false;
            return Interlocked.Read(ref _counts.Posted) == done;
        }
    }

    /// <summary>Whether this thread is one of these loops.</summary>
    public bool IsOwnThread => LogicLoop.Current is { } current && current.Index < _loops.Length && _loops[current.Index] == current;

    public void Start()
    {
        foreach (var loop in _loops) loop.Start();
        _manual?.Attach(AdvanceTo);
    }

    public void Stop()
    {
        _manual?.Detach(AdvanceTo);
        foreach (var loop in _loops) loop.Stop();
    }

    /// <summary>The loop for a new room (call on loop 0): the room loop holding the fewest rooms among the fewest
    /// loops that hold every room at <see cref="RoomsPerLoop"/> or fewer. Light load stays on a few loops, so each
    /// wake-up serves many rooms; a loop opens only when the open ones are full, and past all of them the
    /// fewest-rooms rule holds over every loop.</summary>
    public LogicLoop TakeRoomLoop()
    {
        if (_loops.Length == 1)
        {
            _rooms[0]++;
            return _loops[0];
        }
        var roomLoops = _loops.Length - 1;
        var total = 0;
        for (var i = 1; i < _loops.Length; i++) total += _rooms[i];
        var open = (int)Math.Clamp((total + (long)RoomsPerLoop) / RoomsPerLoop, 1, roomLoops);
        var best = 1;
        for (var i = 2; i <= open; i++)
            if (_rooms[i] < _rooms[best]) best = i;
        _rooms[best]++;
        return _loops[best];
    }

    /// <summary>Rooms a room loop fills to before the next one opens (1 spreads every room from the start).</summary>
    public int RoomsPerLoop { get; init; } = DefaultRoomsPerLoop;

    public const int DefaultRoomsPerLoop = 150;

    /// <summary>A room on <paramref name="loop"/> is gone (call on loop 0).</summary>
    public void GiveRoomLoop(LogicLoop loop)
    {
        if (_rooms[loop.Index] > 0) _rooms[loop.Index]--;
    }

    private async Task AdvanceTo(DateTimeOffset target)
    {
        while (true)
        {
            await SettleAsync().ConfigureAwait(false);
            var next = long.MaxValue;
            foreach (var loop in _loops) next = Math.Min(next, loop.PublishedNextDue);
            if (next == long.MaxValue || next > target.UtcTicks) break;
            var step = new DateTimeOffset(next, TimeSpan.Zero);
            var stepping = _loops.Where(l => l.PublishedNextDue <= next).ToList();
            if (stepping.Count == 1)
            {
                // One loop alone has the earliest time: it goes on through its own next times while they stay the
                // earliest of all and nothing is posted anywhere (that work would come first), in one round trip.
                var only = stepping[0];
                await only.InvokeAsync(() =>
                {
                    var posted = Interlocked.Read(ref _counts.Posted);
                    only.RunDue(step, at => at <= target.UtcTicks && Interlocked.Read(ref _counts.Posted) == posted
                        && _loops.All(l => l == only || l.PublishedNextDue > at));
                }).ConfigureAwait(false);
            }
            else await Task.WhenAll(stepping.Select(l => l.InvokeAsync(() => l.RunDue(step)))).ConfigureAwait(false);
        }
    }

    /// <summary>Returns once every loop is idle (work one loop posts to another included).</summary>
    public async Task SettleAsync()
    {
        for (var round = 0; round < 10_000 && !IsIdle; round++)
            await Task.WhenAll(_loops.Select(l => l.InvokeAsync(() => { }))).ConfigureAwait(false);
    }
}
