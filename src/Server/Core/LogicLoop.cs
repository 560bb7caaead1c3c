using System.Collections.Concurrent;

namespace Server.Core;

/// <summary>
/// The one thread that runs game logic: posted work items and scheduled tasks, one at a time.
/// Network threads only post here.
/// </summary>
internal sealed class LogicLoop
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly PriorityQueue<Scheduled, (DateTimeOffset Due, long Seq)> _timers = new();
    private readonly IServerClock _clock;
    private readonly ManualClock? _manual;
    private readonly Action<string> _log;
    private readonly Thread _thread;
    private long _seq;
    private long _posted;
    private long _done;

    /// <summary>Raised on the logic thread once a posted item and the tasks it made due have run.</summary>
    public event Action? ItemDone;

    /// <summary>No posted item waits or runs (read posted after done: an item counted in neither is not posted yet).</summary>
    public bool IsIdle
    {
        get
        {
            var done = Interlocked.Read(ref _done);
            return Interlocked.Read(ref _posted) == done;
        }
    }

    public LogicLoop(IServerClock clock, Action<string> log)
    {
        _clock = clock;
        _manual = clock as ManualClock;
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "server-logic" };
        _manual?.Attach(AdvanceTo);
    }

    public bool IsLogicThread => Thread.CurrentThread == _thread;

    public void Start() => _thread.Start();

    public void Stop()
    {
        _manual?.Detach(AdvanceTo);
        _work.CompleteAdding();
        if (!IsLogicThread) _thread.Join(TimeSpan.FromSeconds(5));
    }

    /// <summary>Queues the action; false when the loop has stopped (late network events have no one left to serve).</summary>
    public bool Post(Action action)
    {
        Interlocked.Increment(ref _posted);
        try
        {
            _work.Add(action);
            return true;
        }
        catch (InvalidOperationException)
        {
            Interlocked.Decrement(ref _posted);
            return false;
        }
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

    /// <summary>Call on the logic thread only.</summary>
    public IDisposable Schedule(TimeSpan delay, Action action)
    {
        if (delay < TimeSpan.Zero) delay = TimeSpan.Zero;
        var task = new Scheduled(action);
        _timers.Enqueue(task, (_clock.Now + delay, _seq++));
        return task;
    }

    private Task AdvanceTo(DateTimeOffset target) => InvokeAsync(() => RunDue(target));

    private void Run()
    {
        while (!_work.IsCompleted)
        {
            RunDue(_clock.Now);
            Action? item;
            try
            {
                if (!_work.TryTake(out item, WaitTime())) continue;
            }
            catch (InvalidOperationException)
            {
                break;
            }
            Guarded(item);
            // Work the item scheduled for now (a zero delay) belongs to it.
            RunDue(_clock.Now);
            Interlocked.Increment(ref _done);
            if (ItemDone is { } itemDone) Guarded(itemDone);
        }
    }

    private int WaitTime()
    {
        // A manual clock wakes the loop by posting; the wall clock needs a timeout.
        if (_manual != null || !_timers.TryPeek(out _, out var next)) return Timeout.Infinite;
        var wait = next.Due - _clock.Now;
        if (wait <= TimeSpan.Zero) return 0;
        return (int)Math.Min(wait.TotalMilliseconds + 1, 60_000);
    }

    // Runs due tasks in time order; with a manual clock, time steps to each task's due time first.
    private void RunDue(DateTimeOffset until)
    {
        while (_timers.TryPeek(out var task, out var key) && key.Due <= until)
        {
            _timers.Dequeue();
            if (task.Cancelled) continue;
            _manual?.MoveTo(key.Due);
            task.Cancelled = true;
            Guarded(task.Action);
        }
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

    private sealed class Scheduled : IDisposable
    {
        public Scheduled(Action action) => Action = action;

        public Action Action { get; }
        public volatile bool Cancelled;

        public void Dispose() => Cancelled = true;
    }
}
